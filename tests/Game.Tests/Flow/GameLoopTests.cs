/*
 * Walks through the registered game scenes in the order a player meets them, checking menus, level
 * state and the saved record on the way. One memory store lasts for the whole walk, so later steps
 * depend on progress made earlier. WaitForScene must succeed before the next click, because it
 * also waits for the transition to end and input to be enabled.
 */
using Engine;
using Engine.Storage;
using Game.Flow;
using Game.Gameplay;
using Xunit;

namespace Game.Tests.Flow;

// The whole loop headless, by clicks: from the first scene to a completed level and back
// through the level selection, with the result stored.
public class GameLoopTests
{
    [Fact]
    public void From_the_first_scene_through_a_completed_level_to_the_next_and_the_level_menu()
    {
        var store = new MemoryKeyValueStore();
        using var f = new FlowHost(store);
        f.Host.LoadScene(0);
        Assert.True(f.WaitForScene("MainMenu"));
        f.Click("PlayButton");
        Assert.True(f.WaitForScene("L1_01"));
        Assert.Equal("LEVEL 1-1", UIManager.Instance.hudLevelText.text);

        // The goal reports a run with two bones; the popup follows.
        f.Click("StartButton");
        Assert.True(DrawManager.Instance.m_isLevelStarted);
        Assert.True(UIManager.Instance.editButton.ActiveSelf);
        // Reports the result directly instead of playing the ball into the goal, so the test does
        // not depend on the level's layout.
        UIManager.Instance.LevelCompleted(2);
        UIManager.Instance.ShowLevelCompletedUI(2);
        f.Host.StepSeconds(1.2f);
        Assert.True(UIManager.Instance.record.SceneObject.ActiveSelf);
        Assert.Contains("{\"bones\":2},{\"bones\":0},{\"bones\":-1}", store.GetString("SaveData"));

        f.Click("NextButton");
        Assert.True(f.WaitForScene("L1_02"));
        // The index counts from 0, so 1 is the level L1_02.
        Assert.Equal(1, f.GM.CurrentLevel);
        f.Click("PauseButton");
        // The popup's opening animation has to reach its idle state before its button is clicked.
        Assert.True(f.Host.StepUntil(() => UIManager.Instance.anPauseMenuPopUp.IsInState(0, "popup_pause_IDLE"), 60));
        f.Click("PauseLevelsButton");
        Assert.True(f.WaitForScene("LevelSelectionMenu"));
        Assert.Equal(1f, Time.TimeScale);
        var first = SceneObject.Find("Level1").GetComponent<UILevelButton>();
        // Two bones light the second image and leave the third dark.
        Assert.Same(first.boneOnSpr, first.bone2Img.sprite);
        Assert.Same(first.boneOffSpr, first.bone3Img.sprite);
        Assert.False(SceneObject.Find("Level2").GetComponent<UILevelButton>().locked);
        Assert.True(SceneObject.Find("Level3").GetComponent<UILevelButton>().locked);

        f.Host.PressKey(Key.Escape);
        Assert.True(f.WaitForScene("WorldSelectionMenu"));
        Assert.Equal("2/60", SceneObject.Find("World1").GetComponent<UIWorldButton>().bonesText.text);
        f.Click("BackButton");
        Assert.True(f.WaitForScene("MainMenu"));
        f.Click("PlayButton");                               // no longer the first time
        Assert.True(f.WaitForScene("WorldSelectionMenu"));
    }
}
