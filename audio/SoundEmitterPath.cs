// SoundEmitterPath: moves a sound trigger along a path of waypoints, to the point of the path
// nearest to the listener, so a long source (a river, a conveyor) seems to come from there.
using System.Numerics;
using Engine;
using Engine.Audio;

namespace Velomar.Audio;

public class SoundEmitterPath : Behaviour
{
    public Vector3[] Waypoints = Array.Empty<Vector3>();
    /// Only used to draw the path in the editor.
    public bool JoinWaypointEnds;
    public Transform m_listener;
    public SoundCueTrigger m_trigger;
    public Vector3[] m_sortedWaypoints = Array.Empty<Vector3>();

    protected override void Awake()
    {
        var listener = FindObjectOfType<AudioListener>();
        m_listener = listener != null ? listener.Transform : null;
        m_trigger = GetComponentInChildren<SoundCueTrigger>();
        if (Waypoints == null || Waypoints.Length == 0) return;
        m_sortedWaypoints = (Vector3[])Waypoints.Clone();
    }

    protected override void Update()
    {
        if (m_listener == null || m_trigger == null || m_sortedWaypoints.Length == 0) return;
        var l = m_listener.Position;
        Array.Sort(m_sortedWaypoints, (a, b) => Vector3.DistanceSquared(a, l).CompareTo(Vector3.DistanceSquared(b, l)));
        m_trigger.Transform.Position = m_sortedWaypoints.Length < 2
            ? m_sortedWaypoints[0]
            : ClosestPointOnSegment(m_sortedWaypoints[0], m_sortedWaypoints[1], l);
    }

    /// The point of segment A-B closest to `p` (A when the segment is shorter than 0.00001).
    public static Vector3 ClosestPointOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len = ab.Length();
        var d = len <= 0.00001f ? Vector3.Zero : ab / len;
        float t = Vector3.Dot(p - a, d);
        if (t <= 0f) return a;
        if (t >= len) return b;
        return a + d * t;
    }
}
