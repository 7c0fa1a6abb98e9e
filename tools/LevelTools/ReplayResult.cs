// ReplayResult: what a replay of a recorded solution saw.
using Game.Gameplay;
using Game.Gameplay.Levels;

namespace LevelTools;

/// What a replay saw.
public sealed class ReplayResult
{
    public bool ReachedGoal;
    public int Bones;
    public float PlaySeconds;
    public int StrokesDrawn;
    public override string ToString() => $"goal {ReachedGoal}, bones {Bones}, {PlaySeconds:0.00} s, {StrokesDrawn} stroke(s)";
}
