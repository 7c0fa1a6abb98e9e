// LevelFileRules: what a level file may change besides placing the level prefabs: the
// component types and designer fields of docs/level-format.md ("What a level file may set"),
// the records nested in them, and the methods a designer event may call. Anything else (a
// type such as the game controller, a private or run-time field, an event bound to the
// progress reset) refuses the level. Keep this list and the document's table the same; a test
// compares them.
using Engine.Scenes;
using Velomar.Audio;

namespace Game.Gameplay.Levels;

public static class LevelFileRules
{
    /// The methods a designer event may call, as "Component.Method".
    public static readonly IReadOnlyList<string> EventTargets = new[] { "OnComplete.Trigger", "Sign.Appear", "Sign.Disappear" };

    public static SceneRules Create() => new SceneRules()
        .Component("DrawManager", "m_ball", "m_dog", "m_lineIsLimited", "m_lineNodeLimit", "m_signs")
        .Component("CameraManager", "enableMovementX", "enableMovementY", "ballFollowX", "ballFollowY", "panSpeed",
            "minDist", "maxDist", "minLerpDuration", "maxLerpDuration", "LerpEaseCurve",
            "cameraStartPan", "cameraStartSecondPan", "cameraBasePos", "cameraLimit")
        .Component("Camera", "OrthographicSize")
        .Component("Ball", "impulseForce", "m_ballTapStartLevel")
        .Component("PickupBall", "m_dogGoalReachedEvent")
        .Component("StarterLinePoints", "points", "loop")
        .Component("Sign", "m_startInactive", "m_animIn", "m_animIdle", "m_animOut")
        .Component("TriggerSign", "m_sign", "m_enable", "m_checkCompletedWhenEnabled", "m_markCompletedWhenDisabled")
        .Component("Cannon", "delayShoot", "shootImpulse")
        .Component("Portal", "m_connectedPortal")
        .Component("Collectable")
        .Component("DangerZone", "m_fromButton")
        .Component("EdgeCollider2D", "Points")
        .Component("SpriteRenderer", "Size", "Color", "SortingLayerName", "SortingOrder")
        .Component("ParallaxLayer", "parallaxEffectMultiplier", "infiniteHorizontal", "infiniteVertical", "autoSpeedX")
        .Component("Butterflies", "m_goToRight")
        .Component("OnComplete", "toTurnOn")
        .Component("SimpleAnimation", "m_animationType", "m_modMode", "m_timeMode", "m_startDelay", "m_axisX", "m_axisY", "m_axisZ",
            "m_moveRangeMultiplier", "m_moveSpeedMultiplier")
        .Component("AbsoluteTransformLock", "offset")
        .Component("TransformMirror", "toMirror", "mirrorPosition", "mirrorRotation", "mirrorScale")
        .Component("FixedRotation")
        // Any sound field of these components may name a cue of the sound library.
        .AnyMemberOfType(typeof(ISound))
        .Record<EaseCurve>("keys", "linear")
        .Record<DesignerEvent>("calls")
        .Record<DesignerEvent.Call>("target", "component", "method")
        .Check<DesignerEvent.Call>(call => EventTargets.Contains(call.component + "." + call.method)
            ? null
            : $"an event may call {string.Join(", ", EventTargets)}, not {call.component}.{call.method}");
}
