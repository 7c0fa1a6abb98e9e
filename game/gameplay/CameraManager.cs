// CameraManager: first cut, giving the level camera to the drawing manager and answering its
// reset; sizing, panning, dragging and following land with the camera's own issue.
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Gameplay;

public class CameraManager : Behaviour
{
    public static CameraManager Instance;

    public Camera m_mainCamera;
    public Vector3 dragOrigin, cameraDragOrigin;

    protected override void Awake()
    {
        if (Instance != null && Instance != this) { Destroy(this); return; }
        Instance = this;
        if (m_mainCamera == null) m_mainCamera = GetComponent<Camera>() ?? Camera.Main;
    }

    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }

    public void ResetValues()
    {
        dragOrigin = Vector3.Zero;
        cameraDragOrigin = Vector3.Zero;
    }
}
