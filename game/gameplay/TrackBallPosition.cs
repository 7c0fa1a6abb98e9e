// TrackBallPosition: feeds the terrain's grass shader with the ball's position so that the
// grass bends near the ball; distortion is off while the ball is hidden.
using System.Numerics;
using Engine;

namespace Game.Gameplay;

public class TrackBallPosition : Behaviour
{
    public const string TERRAIN_SHADER = "Shader Graphs/SG_TerrenoGostoso";

    public SceneObject ball;
    public SpriteShapeRenderer spriteShapeRenderer;
    public Material grassMat;

    protected override void Start()
    {
        var b = DrawManager.Instance != null ? DrawManager.Instance.m_ball : null;
        ball = b != null ? b.SceneObject : null;
        spriteShapeRenderer = GetComponent<SpriteShapeRenderer>();
        var mats = spriteShapeRenderer != null ? spriteShapeRenderer.sharedMaterials : null;
        grassMat = mats != null && mats.Length > 1 ? mats[1] : null;
        if (grassMat == null || grassMat.shaderName != TERRAIN_SHADER) Log.Warning("Check " + Name + "'s material");
    }

    protected override void LateUpdate()
    {
        if (ball == null || spriteShapeRenderer == null || grassMat == null || grassMat.shaderName != TERRAIN_SHADER) return;
        if (!ball.ActiveInHierarchy) { grassMat.SetInt("_ActiveDistortion", 0); return; }
        grassMat.SetInt("_ActiveDistortion", 1);
        var p = ball.Transform.Position;
        grassMat.SetVector("_BallPosition", new Vector4(p.X, p.Y, p.Z, 0));
    }
}
