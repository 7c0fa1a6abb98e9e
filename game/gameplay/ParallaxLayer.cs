// ParallaxLayer: a scenery layer that follows the camera by a factor (1 looks fixed on screen,
// 0 stays in the world), drifts on its own, and tiles endlessly by whole sprite widths/heights.
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Gameplay;

/// <summary>
/// Awake picks one of three setups: anchored when a ParallaxOffset is found, a single layer with
/// its own SpriteRenderer, or a group of child sprites that wrap one by one. When anchored,
/// FixedUpdate recomputes the position from the start position and the camera's travel. LateUpdate
/// runs in each setup: it adds a share of the camera's movement since lastCameraPosition plus the
/// drift, then wraps on the enabled axes using the sizes measured in Awake.
/// </summary>
public class ParallaxLayer : Behaviour
{
    public Vector2 parallaxEffectMultiplier;
    public bool infiniteHorizontal;
    public bool infiniteVertical;
    public float autoSpeedX;

    public Transform cameraTransform;
    public Vector3 lastCameraPosition;
    /// <summary>
    /// Awake fills this only when there is no offset object and the layer has its own sprite. At 0,
    /// LateUpdate skips wrapping the layer itself, which also avoids a remainder by zero.
    /// </summary>
    public float textureUnitSizeX;
    public float textureUnitSizeY;
    public ParallaxOffset m_offset;
    public Vector3 cachePosition;
    public Vector3 m_startPos;
    public List<MySprite> m_sprites = new();

    protected override void Awake()
    {
        var cam = Camera.Main;
        if (cam != null)
        {
            cameraTransform = cam.Transform;
            lastCameraPosition = cameraTransform.Position;
        }
        m_offset = GetComponentInChildren<ParallaxOffset>(true);
        if (m_offset != null)
        {
            m_startPos = Transform.Position;
            // Reference point for the camera's travel, read before PlaceAnchored moves this object
            // and the anchor under it.
            cachePosition = m_offset.Transform.Position;
            PlaceAnchored();
            return;
        }
        var own = GetComponent<SpriteRenderer>();
        if (own != null)
        {
            var size = UnitSize(own);
            textureUnitSizeX = size.X;
            textureUnitSizeY = size.Y;
            return;
        }
        m_sprites.Clear();
        foreach (var sr in GetComponentsInChildren<SpriteRenderer>(true))
        {
            var size = UnitSize(sr);
            m_sprites.Add(new MySprite { textureUnitSizeX = size.X, textureUnitSizeY = size.Y, transform = sr.Transform });
        }
    }

    /// A sprite's size in world units: its drawn size times its object's scale.
    private static Vector2 UnitSize(SpriteRenderer sr)
    {
        // Local scale only, so the scale of a parent is not counted.
        var s = sr.Transform.LocalScale;
        var d = sr.DrawSize;
        return new Vector2(d.X * s.X, d.Y * s.Y);
    }

    private void PlaceAnchored()
    {
        if (cameraTransform == null || m_offset == null) return;
        var cam = cameraTransform.Position;
        // On x, start 2, camera 10, cached anchor 4, multiplier 0.5 and offset 1 give 2 + 6 * 0.5
        // + 1 = 6.
        var p = new Vector2(m_startPos.X, m_startPos.Y)
              + new Vector2(cam.X - cachePosition.X, cam.Y - cachePosition.Y) * parallaxEffectMultiplier
              + m_offset.offset;
        Transform.Position = new Vector3(p, m_startPos.Z);
    }

    protected override void FixedUpdate()
    {
        if (Camera.Main == null || m_offset == null) return;
        PlaceAnchored();
    }

    protected override void LateUpdate()
    {
        if (cameraTransform == null)
        {
            var cam = Camera.Main;
            if (cam == null) return;
            cameraTransform = cam.Transform;
            // Starting from the present position makes the first delta zero, so a camera found
            // late does not make the layer jump.
            lastCameraPosition = cameraTransform.Position;
        }
        var camPos = cameraTransform.Position;
        var delta = camPos - lastCameraPosition;
        Transform.Position += new Vector3(delta.X * parallaxEffectMultiplier.X + autoSpeedX * Time.DeltaTime, delta.Y * parallaxEffectMultiplier.Y, 0);
        lastCameraPosition = camPos;

        if (infiniteHorizontal)
        {
            var p = Transform.Position;
            // The remainder is shorter than one width, so the layer lands less than a width from
            // the camera. At a distance of exactly 20 with a width of 20 the remainder is 0 and it
            // lands on the camera's x. Z becomes 0.
            if (textureUnitSizeX > 0 && MathF.Abs(camPos.X - p.X) >= textureUnitSizeX)
                Transform.Position = new Vector3(camPos.X + (camPos.X - p.X) % textureUnitSizeX, p.Y, 0);
            foreach (var s in m_sprites)
            {
                if (s?.transform == null || s.textureUnitSizeX <= 0) continue;
                var sp = s.transform.Position;
                if (MathF.Abs(camPos.X - sp.X) >= s.textureUnitSizeX)
                    s.transform.Position = new Vector3(camPos.X + (camPos.X - sp.X) % s.textureUnitSizeX, sp.Y, 0);
            }
        }
        if (infiniteVertical)
        {
            var p = Transform.Position;
            if (textureUnitSizeY > 0 && MathF.Abs(camPos.Y - p.Y) >= textureUnitSizeY)
                Transform.Position = new Vector3(p.X, camPos.Y + (camPos.Y - p.Y) % textureUnitSizeY, 0);
            foreach (var s in m_sprites)
            {
                if (s?.transform == null || s.textureUnitSizeY <= 0) continue;
                var sp = s.transform.Position;
                if (MathF.Abs(camPos.Y - sp.Y) >= s.textureUnitSizeY)
                    s.transform.Position = new Vector3(sp.X, camPos.Y + (camPos.Y - sp.Y) % s.textureUnitSizeY, 0);
            }
        }
    }
}
