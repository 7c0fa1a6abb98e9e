/*
 * Loads a small library in which cue A lists B, and B lists both A and itself. The elements that
 * close a loop must be dropped while A keeps its link to B.
 */
using Engine;
using TestSupport;
using Velomar.Audio;
using Xunit;

namespace Audio.Tests;

public class SoundLibraryTests
{
    [Fact]
    public void A_cue_that_contains_itself_loses_the_closing_element()
    {
        using var host = new HeadlessHost();
        using var dir = new TempFolder();
        using var log = new LogCapture();
        File.WriteAllText(dir.File("sounds.json"), """
        { "cues": {
            "A": { "m_elements": [ { "m_sound": "B" } ] },
            "B": { "m_elements": [ { "m_sound": "A" }, { "m_sound": "B" } ] } } }
        """);
        var lib = SoundLibrary.Load(dir.File("sounds.json"));
        var a = (SoundCue)lib.Get("A");
        var b = (SoundCue)lib.Get("B");
        Assert.Single(a.m_elements);
        Assert.Empty(b.m_elements);
        // One error for B to A, one for B to B.
        Assert.Equal(2, log.Errors.Count(e => e.Contains("contains it again")));
    }
}
