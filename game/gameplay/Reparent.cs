// Reparent: moves its object under a temporary parent for one second of real time, then back
// under its real parent (or removes the object when that parent is gone).
using System.Collections;
using Engine;

namespace Game.Gameplay;

public class Reparent : Behaviour
{
    public Transform realParent;
    public Transform currentParent;
    private Coroutine _wait;

    protected override void Awake() => realParent = Transform.Parent;

    public void DoReparent(Transform parent)
    {
        if (_wait != null) StopCoroutine(_wait);
        currentParent = parent;
        Transform.SetParent(parent);
        _wait = StartCoroutine(Return());
    }

    private IEnumerator Return()
    {
        yield return new WaitForSecondsRealtime(1f);
        _wait = null;
        currentParent = null;
        if (realParent == null) { Destroy(SceneObject); yield break; }
        Transform.SetParent(realParent);
    }

    public void ResetValues()
    {
        currentParent = null;
        if (_wait != null) { StopCoroutine(_wait); _wait = null; }
    }
}
