// OwnLevelPlay: a player's own level being played. It belongs to no world, so the HUD's title,
// where its result is kept and where the level-completed popup's buttons lead come from here
// instead of the world and level numbers. A level with nothing set (the headless replay that
// checks a recorded solution) keeps no result and leads back to the world selection.
namespace Game.Flow;

public sealed class OwnLevelPlay
{
    /// The level's own name, shown as its title.
    public string Name { get; }
    /// The best bones kept for the level so far (-1: never won); null: nothing is kept.
    public Func<int> Best { get; init; }
    /// Keeps a win's bones; null: nothing is kept.
    public Action<int> Record { get; init; }
    /// The "LEVELS" buttons: back to the menu the level was opened from.
    public Action Levels { get; init; }
    /// The popup's other way on (null: it has none and its button is hidden), with its label.
    public Action Next { get; init; }
    public string NextLabel { get; init; } = "NEXT";

    public OwnLevelPlay(string name) => Name = name ?? "";

    public int BestBones() => Best?.Invoke() ?? -1;
}
