// LevelBuilder: the one way a level scene is made, by the game and by every tool, test and
// benchmark that plays a level. Building a level makes sure the game root exists (a level loaded
// on its own gets one) and points it at this level, keeps the tap layer out of physical contacts,
// loads the level file's objects with the level prefabs, the HUD and the sounds this builder was
// made with, and keeps input off for the first frame as behind a scene transition (LevelEntry).
// A file that breaks the level-file rules is not loaded at all, and the level menu comes back.
using Engine;
using Engine.Physics;
using Engine.Scenes;
using Game.Flow.Screens;
using Game.Gameplay;
using Game.Gameplay.Levels;
using Game.Gameplay.Prefabs;
using Velomar.Audio;

namespace Game.Flow;

public sealed class LevelBuilder
{
    private readonly Func<GameManager> _gameRoot;
    private readonly SceneCatalog _catalog;

    /// A builder with the game root made by `gameRoot`, the HUD made by `hud` and the level
    /// prefabs' sounds from `sounds` (null: silent).
    public LevelBuilder(Func<GameManager> gameRoot, Func<SceneObject> hud, SoundLibrary sounds)
    {
        _gameRoot = gameRoot ?? throw new ArgumentNullException(nameof(gameRoot));
        _catalog = new LevelPrefabs(sounds).Catalog(hud ?? throw new ArgumentNullException(nameof(hud)));
    }

    /// The game's own: the game root with its transition and audio, the full HUD, the game's sounds.
    public static LevelBuilder ForGame(GameAudio audio)
        => new(() => GameRoot.Ensure(audio), () => HudScreen.Build(audio), audio.Library);

    /// The game's own, with the current loop's game audio.
    public static LevelBuilder ForGame() => ForGame(GameAudio.Current);

    /// Adds a scene for every level file of the folder (the game's by default) that the list does
    /// not have yet; returns the names added.
    public List<string> RegisterLevels(SceneLoader scenes, string folder = null)
    {
        folder ??= LevelScenes.LevelsFolder;
        var added = new List<string>();
        if (!Directory.Exists(folder)) { Log.Warning($"No level folder at \"{folder}\"."); return added; }
        foreach (var (name, path) in LevelScenes.Files(folder))
        {
            if (scenes.IndexOf(name) >= 0) continue;
            scenes.Add(name, _ => Build(name, path));
            added.Add(name);
        }
        return added;
    }

    /// A level that could not be loaded: the player goes back to the level menu.
    private static void Refused(string name, SceneObject entry)
    {
        EngineObject.DestroyImmediate(entry);
        Log.Error($"Level \"{name}\" could not be loaded; back to the level menu.");
        if (GameLoop.Require().Scenes.IndexOf(GameManager.LEVEL_MENU_SCENE) >= 0)
            SceneManager.LoadScene(GameManager.LEVEL_MENU_SCENE);
    }

    /// Builds a level scene from its file into the active scene; returns the loader's result
    /// (Refused, with the reasons logged, when the file breaks the level-file rules).
    public SceneFile Build(string name, string path)
    {
        var gm = _gameRoot();
        gm.ownLevel = null;
        if (LevelScenes.TryParseName(name, out int world, out int level)) { gm.currentWorld = world; gm.currentLevel = level; }
        return BuildFile(name, path);
    }

    /// Builds a player's own level (from the editor): it belongs to no world, so no tutorial
    /// rule applies to it and its results never enter the progress record; `play` says where
    /// they go and where its popup leads (null: nowhere, nothing kept).
    public SceneFile BuildOwnLevel(string name, string path, OwnLevelPlay play = null)
    {
        var gm = _gameRoot();
        gm.currentWorld = -1;
        gm.currentLevel = -1;
        gm.ownLevel = play ?? new OwnLevelPlay(name);
        return BuildFile(name, path);
    }

    private SceneFile BuildFile(string name, string path)
    {
        for (int layer = 0; layer < 32; layer++) Physics2D.IgnoreLayerCollision(LevelPhysics.TAP_LAYER, layer, true);
        var entry = new SceneObject("LevelEntry");
        entry.AddComponent<LevelEntry>();
        var file = SceneFile.LoadFile(path, _catalog);
        if (file.Refused) Refused(name, entry);
        return file;
    }
}
