// The editor's level document and its history: every kind of edit lands in the level file, undo
// and redo give back the exact file of each step, and a refused edit changes nothing.
using System.Numerics;
using Game.Editor;
using Xunit;

namespace Game.Tests.Editor;

/// <summary>
/// The order of Edits matters: later edits use names that earlier ones create, such as Cannon1,
/// Sign1 and Ground2. Ground2 shows how they build on each other: it starts as (5,-1), (7,0),
/// (9,-1); point 1 moves to (7,1), index 3 equals the count and so appends (11,-1), and deleting
/// point 0 leaves (7,1), (9,-1), (11,-1).
/// </summary>
public class LevelDocumentTests
{
    /// One edit of each kind the editor offers, in the order a designer might make them.
    private static readonly (string Label, Action<LevelDocument> Edit)[] Edits =
    {
        ("move the ball", d => d.Move("Ball", new Vector2(-8, 0))),
        ("move the goal", d => d.Move("Dog", new Vector2(8.5f, -2))),
        ("add a bone", d => d.AddBone(new Vector2(-4, -2))),
        ("add a bone", d => d.AddBone(new Vector2(0, -2))),
        ("add a cannon", d => d.AddCannon(new Vector2(3, -2), 45)),
        ("turn the cannon", d => d.Rotate("Cannon1", -30)),
        ("add portals", d => d.AddPortalPair(new Vector2(-2, 3), new Vector2(4, 3))),
        ("add a danger zone", d => d.AddDangerZone(new Vector2(2, -3), 3)),
        ("add water", d => d.AddWater(new Vector2(0, -7), 40)),
        ("add a sign", d => d.AddSign(new Vector2(-6, 4))),
        ("add a starter stroke", d => d.AddStarterStroke(new[] { new Vector2(-3, 1), new Vector2(-1, 0.5f) })),
        ("add a ground", d => d.AddGround(new[] { new Vector2(5, -1), new Vector2(7, 0), new Vector2(9, -1) })),
        ("move a point", d => d.MoveGroundPoint("Ground2", 1, new Vector2(7, 1))),
        ("insert a point", d => d.InsertGroundPoint("Ground2", 3, new Vector2(11, -1))),
        ("delete a point", d => d.DeleteGroundPoint("Ground2", 0)),
        ("limit the ink", d => d.SetInkBudget(120)),
        ("delete the sign", d => d.Delete("Sign1")),
    };

    [Fact]
    public void Undo_and_redo_give_back_the_exact_file_of_every_step()
    {
        // texts[i] holds the file after i edits, with the untouched level at index 0, so 17 edits
        // give 18 texts.
        var history = new EditHistory(LevelDocument.New("Hill"));
        var texts = new List<string> { history.Document.ToText() };
        foreach (var (label, edit) in Edits)
        {
            history.Do(label, edit);
            texts.Add(history.Document.ToText());
            // Each edit has to change the text; otherwise a step of undo that did nothing would
            // pass the comparison below unnoticed.
            Assert.NotEqual(texts[^2], texts[^1]);
        }

        // Starts at the last text but one, because the last is the state the history is in
        // already. The loop ends on texts[0], where nothing is left to undo.
        for (int i = texts.Count - 2; i >= 0; i--)
        {
            Assert.True(history.Undo());
            Assert.Equal(texts[i], history.Document.ToText());
        }
        Assert.False(history.CanUndo);
        for (int i = 1; i < texts.Count; i++)
        {
            Assert.True(history.Redo());
            Assert.Equal(texts[i], history.Document.ToText());
        }
        Assert.False(history.CanRedo);

        // A new change after undoing forgets what could be redone.
        history.Undo();
        // The undo just before leaves one step to redo. Without it CanRedo would be false already
        // and the check after this edit would prove nothing.
        history.Do("move the ball", d => d.Move("Ball", new Vector2(-7, 0)));
        Assert.False(history.CanRedo);
    }

    [Fact]
    public void The_edits_are_in_the_level_file()
    {
        var d = LevelDocument.New("Hill");
        // The edits go straight to the document, without a history, and the checks read a second
        // document parsed from its text. A value kept only in memory would be missing there.
        foreach (var (_, edit) in Edits) edit(d);
        var reopened = LevelDocument.Parse(d.ToText(), out string error);
        Assert.Null(error);

        Assert.Equal(new Vector2(-8, 0), reopened.PositionOf("Ball"));
        Assert.Equal(new[] { "Bone1", "Bone2" }, reopened.NamesOf("Bone"));
        // The angle is read back as a positive turn: -30 + 360 = 330.
        Assert.Equal(330f, reopened.RotationOf("Cannon1"));   // turned to -30 degrees
        Assert.Equal(new[] { "Portal1", "Portal2" }, reopened.NamesOf("Portal"));
        Assert.Equal((true, 120), reopened.InkBudget);
        Assert.False(reopened.Has("Sign1"));
        Assert.DoesNotContain("Sign1", reopened.ToText());   // nor in the drawing manager's list
        Assert.Equal(new[] { new Vector2(7, 1), new Vector2(9, -1), new Vector2(11, -1) }, reopened.GroundPoints("Ground2"));
    }

    [Fact]
    public void A_refused_edit_changes_neither_the_level_nor_the_history()
    {
        var history = new EditHistory(LevelDocument.New("Hill"));
        // Fills the level up to its limit of bones, so that one more has to be refused. These are
        // also the only steps the history should hold at the end.
        for (int i = 0; i < LevelDocument.MAX_BONES; i++) history.Do("bone", d => d.AddBone(new Vector2(i, 0)));
        string before = history.Document.ToText();
        string ground = history.Document.NamesOf("Ground")[0];

        var refused = new (string Case, Action<LevelDocument> Edit)[]
        {
            ("a fourth bone", d => d.AddBone(new Vector2(5, 0))),
            ("deleting the ball", d => d.Delete("Ball")),
            ("deleting the goal", d => d.Delete("Dog")),
            ("a ground of one point", d => d.DeleteGroundPoint(ground, 0)),
            ("a point far away", d => d.Move("Ball", new Vector2(1e6f, 0))),
            ("a point that is no number", d => d.AddGround(new[] { new Vector2(0, 0), new Vector2(float.NaN, 0) })),
            ("no such object", d => d.Move("Nobody", Vector2.Zero)),
            ("an empty ink budget", d => d.SetInkBudget(0)),
        };
        foreach (var (kind, edit) in refused)
        {
            // Assert.Throws wants exactly EditorException, so another exception type escaping from
            // an edit fails the test. The text is compared after each case, so a half-done edit
            // shows up at the case that caused it.
            Assert.Throws<EditorException>(() => history.Do(kind, edit));
            Assert.Equal(before, history.Document.ToText());
        }
        // Counts the undos that succeed until the first that does not, with ten as a ceiling.
        // Three are the three bones; a refused edit that had left a step behind would make it
        // more.
        Assert.Equal(3, Enumerable.Range(0, 10).TakeWhile(_ => history.Undo()).Count());
    }

    [Fact]
    public void Deleting_a_portal_deletes_its_partner()
    {
        var d = LevelDocument.New("Hill");
        d.AddPortalPair(new Vector2(-2, 3), new Vector2(4, 3));
        // The second portal of the pair is the one deleted, so the removal has to find its partner
        // from that side.
        d.Delete("Portal2");
        Assert.Empty(d.NamesOf("Portal"));
    }
}
