/*
 * Checks the win popup in a simulated PopupsWorld, where game time moves only as a test runs it.
 * The timeline test plays level 0 to a real win; the others open the popup through the menu with a
 * chosen level, which reaches the last-level and rating cases directly. Cases with many fields sit
 * in static tables, and the theories receive only a row's name and look the row up again.
 * SectionSettings.HasRate is static state, so each test sets it for itself; true keeps the rating
 * popup from opening over the win popup.
 */
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin.Tests.UI;

/// <summary>The win popup: its timeline, the rating offer, the payoff on its card, what it shows after the last level, and moving on.</summary>
public sealed class WinPopupTests
{
    /// <summary>Plays level 0 through to its win and returns the game time the win popup opened.</summary>
    private static float WinLevelZero(PopupsWorld w)
    {
        w.ReachStageOne();
        w.Choose(1, "s1pass");
        w.RunUntil(() => w.Win.IsOpening(), "the win popup");
        // The time of the first frame that sees the popup open; the timeline is measured from
        // here.
        return w.Time;
    }

    [Fact]
    public void TheCelebrationRunsOnItsTimelineThenTheNextLevelFollowsAnInterstitial()
    {
        using var w = new PopupsWorld();
        SectionSettings.HasRate = true;
        float opened = WinLevelZero(w);
        WinPopup win = w.Win;
        Assert.False(w.IsShown(w.Menu.UIGamePlay));
        Assert.Equal(1, win.nextLevelId);

        // Times from the opening: (check at, what must hold).
        var timeline = new (float At, Func<bool> Holds, string What)[]
        {
            (0.2f, () => !w.IsShown(win.fireWork) && win.canvasGroupCurrent!.Alpha is > 0f and < 1f, "the panel fading in, no fireworks yet"),
            (0.27f, () => w.IsShown(win.fireWork), "fireworks"),
            (0.52f, () => win.canvasGroupCurrent!.Alpha == 1f && !w.IsShown(win.canvasGroupParentContinue!.GameObject), "the panel in, the buttons' panel still hidden"),
            (0.77f, () => w.IsShown(win.canvasGroupParentContinue!.GameObject) && w.Sound.Calls.Contains("PlaySfxFromList(LevelSuccess,1.3)"), "the buttons' panel and the sound"),
            (1.73f, () => !win.isClickEnabled && win.nextLevelTemplate is null, "nothing loaded yet"),
            (1.77f, () => win.isClickEnabled && win.nextLevelTemplate is not null && !w.IsShown(win.btnNextGO), "the next template, clicks enabled"),
            (2.02f, () => w.IsShown(win.btnNextGO) && !w.IsShown(win.btnRestartGO) && !w.IsShown(win.txtComingSoon) && !w.IsShown(win.txtThankyou), "the next button"),
        };
        // The rows must stay in ascending order, because RunUntil only moves time forward. They
        // sit close around each step: at 1.73 s no template is loaded, at 1.77 s it is.
        foreach ((float at, Func<bool> holds, string what) in timeline)
        {
            w.RunUntil(() => w.Time - opened >= at, $"{at} s after the opening");
            Assert.True(holds(), $"{what} at {at} s");
            // Covers the rows up to 1.73 s. From the 1.77 s row on, clicks are enabled and this
            // call would really leave the popup, spoiling the rows that follow.
            if (at < 1.75f)
            {
                // Until the next template's load has been tried, the next button does nothing.
                win.OnNextLevelButtonClick();
                // An early click must neither close the popup nor take the missing template for
                // the end of the game and open the coming-soon popup.
                Assert.True(win.IsOpening() && !w.Menu.comingSoonPopup!.IsOpening());
            }
        }

        // The next button grows in and pulses. Past the first 25 s an interstitial is due: the level waits for it.
        w.RunUntil(() => w.WinButtonsShown(win.btnNextGO), "the next button grown in");
        Assert.True(win.tweener.IsActive);
        w.RunUntil(() => w.Time >= 25f, "25 s of play");
        w.Scripted.InterstitialReady = true;
        w.Tap(win.btnNextGO!);
        Assert.Equal(1, w.Scripted.InterstitialShows);
        // The popup keeps the chosen destination while the interstitial is up. Two seconds later
        // it is still open and the current level is still 0.
        Assert.Equal(Navigation.NextLevel, win.navigation);
        w.RunSeconds(2f);
        Assert.True(win.IsOpening());
        Assert.Equal(0, w.Manager.levelData.Current);

        // No frame runs between this call and the checks below, so closing the interstitial itself
        // must close the popup, stop the button's pulse and switch to level 1.
        w.Scripted.CloseInterstitial();
        Assert.False(win.IsOpening());
        Assert.False(win.tweener.IsActive);
        Assert.Equal(1, w.Manager.levelData.Current);
        Assert.Equal(1, w.Level.LevelId);
        w.RunUntil(() => w.AtMainScreen, "the main screen of level 1");
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(0, true, false)]
    [InlineData(1, false, false)]
    public void TheRatingPopupOpensOnceAtTheConfiguredLevel(int wonLevel, bool alreadyRated, bool opens)
    {
        // The built-in rate level is 1: the offer comes after winning level 0, 1.75 s into the popup.
        using var w = new PopupsWorld();
        w.RunUntil(() => w.AtMainScreen, "the main screen");
        // The three rows are the offer made, the offer withheld because HasRate is already set,
        // and the offer withheld because the level won is not the configured one.
        SectionSettings.HasRate = alreadyRated;
        w.Menu.OpenWinPopup(wonLevel, false);
        float opened = w.Time;
        w.RunUntil(() => w.Time - opened >= 1.73f, "1.73 s");
        Assert.False(w.Menu.ratingPopup!.IsOpening());
        // Moves from 1.73 s to about 1.78 s, across the 1.75 s step: closed before it in all three
        // rows, open after it only where expected.
        w.RunSeconds(0.05f);
        Assert.Equal(opens, w.Menu.ratingPopup.IsOpening());
        // Opening the popup sets the flag by itself, without any answer from the player, which is
        // what makes the offer a single one. Where it did not open, the flag keeps its starting
        // value.
        Assert.True(SectionSettings.HasRate == (alreadyRated || opens));
    }

    /// <summary>The last level won, whether the game has a second, and the text shown in place of the next button.</summary>
    private sealed record LastLevel(string Name, int WonLevel, bool SecondLevel, Func<WinPopup, GameObject?> Text, Func<WinPopup, GameObject?> OtherText)
    {
        /// <summary>
        /// Replaces the record's generated text, which would list every property, delegates
        /// included.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Winning level 0 of a one-level game shows the coming-soon text; winning level 1, the last of
    /// two, shows the thank-you text.
    /// </summary>
    private static readonly LastLevel[] LastLevels =
    [
        new LastLevel("coming soon", 0, false, p => p.txtComingSoon, p => p.txtThankyou),
        new LastLevel("thank you", 1, true, p => p.txtThankyou, p => p.txtComingSoon),
    ];

    /// <summary>
    /// Only names go to xUnit, so each row is listed as a plain string. The name is also the lookup
    /// key, so it must be unique within the table.
    /// </summary>
    public static TheoryData<string> LastLevelNames => new(LastLevels.Select(l => l.Name));

    [Theory]
    [MemberData(nameof(LastLevelNames))]
    public void WithoutANextLevelItOffersARestartFromTheFirstLevel(string text)
    {
        LastLevel last = Array.Find(LastLevels, l => l.Name == text)!;
        using var w = new PopupsWorld(secondLevel: last.SecondLevel);
        SectionSettings.HasRate = true;
        w.TapToStart();
        w.Menu.OpenWinPopup(last.WonLevel, false);
        WinPopup win = w.Win;
        w.RunUntil(() => w.WinButtonsShown(win.btnRestartGO), "the restart button");
        // The text has its own growth animation, so it gets a little longer to reach full scale
        // after the button is in.
        w.RunSeconds(0.5f);
        Assert.False(w.IsShown(win.btnNextGO));
        Assert.True(w.IsShown(last.Text(win)));
        Assert.False(w.IsShown(last.OtherText(win)));
        Assert.Equal(1f, last.Text(win)!.Transform.LocalScale.X, 0.001f);

        // The restart starts level 0 anew from its template.
        LevelController before = w.Level;
        w.Tap(win.btnRestartGO!);
        Assert.False(win.IsOpening());
        // The level id may already be 0 before the tap, so only a different controller instance
        // proves that the level was built anew.
        Assert.NotSame(before, w.Level);
        Assert.Equal(0, w.Level.LevelId);
        Assert.Equal(0, w.Manager.levelData.Current);
    }

    /// <summary>A won level and what its card must show: the character (skeleton, skin, animation) or the pass mark, and the line.</summary>
    public sealed record Payoff(string Name, string? LevelFields, int WonLevel, bool SavedHim, string? Skeleton, string? Skin, string Animation, string Line, bool Letter = false)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// LevelFields has three meanings: null adds the characters to the level file and nothing else,
    /// an empty string leaves the file without characters, and any other text adds the characters
    /// and those fields. In the fourth row the level's own winCharacter gives the boy although
    /// SavedHim is false.
    /// </summary>
    private static readonly Payoff[] Payoffs =
    [
        new("a level that saves her shows Mirel in the clothes she wears", null, 0, false, "heroine", "winter", "cheer", "Mirel is safe, and so is the letter!", Letter: true),
        new("a level that saves him shows the other character", null, 0, true, "boy", "default", "cheer", "He is safe, thanks to you!"),
        new("the last level tells of the letter delivered", null, 1, false, "heroine", "winter", "cheer", "The letter is home at last!", Letter: true),
        new("the level's own character, pose and line win", "\"winCharacter\": \"boy\", \"winAnimation\": \"relieved\", \"winCaption\": \"Win_Custom\",", 0, false, "boy", "default", "relieved", "Win_Custom"),
        new("a level without characters keeps the pass mark", "", 0, false, null, null, "cheer", "Mirel is safe, and so is the letter!"),
    ];

    public static TheoryData<string> PayoffNames => new(Payoffs.Select(p => p.Name));

    [Theory]
    [MemberData(nameof(PayoffNames))]
    public void TheCardShowsWhoWasSavedAndWhat(string name)
    {
        Payoff p = Array.Find(Payoffs, x => x.Name == name)!;
        string level = PopupsWorld.LevelFile;
        // Null passes this test on purpose: the characters are added, and appending null to the
        // fields below adds nothing.
        if (p.LevelFields != "")
        {
            // The boy comes first in the file: the heroine is found by her skeleton, not her place.
            level = level.Replace("""{ "id": "hazard", "active": false },""", """
                { "id": "hazard", "active": false },
                { "id": "boy", "components": [{ "type": "SkeletonAnimation", "SkeletonData": "characters/boy/boy" }] },
                { "id": "mirel", "components": [{ "type": "SkeletonAnimation", "SkeletonData": "characters/heroine/heroine", "InitialSkin": "winter" }] },
                """, StringComparison.Ordinal).Replace("\"countStageShowInLevel\": 2,", "\"countStageShowInLevel\": 2, " + p.LevelFields, StringComparison.Ordinal);
        }

        using var w = new PopupsWorld(level: level, content: root =>
        {
            // The skeletons named in the level file and the card's art are real shipped files, so
            // they are copied into this world's content folder.
            CopyShipped(root, "characters");
            CopyShipped(root, "art/story1");
        });
        SectionSettings.HasRate = true;
        w.TapToStart();
        w.Menu.OpenWinPopup(p.WonLevel, p.SavedHim);
        WinPopup win = w.Win;
        // Waits only for the card to fade in; the later steps of the timeline are not needed here.
        w.RunUntil(() => win.canvasGroupCurrent!.Alpha == 1f, "the card shown");

        Assert.Equal(p.Line, win.payoffCaption!.Content);
        // The pass mark and the character group exclude each other: a row without a skeleton shows
        // the first, every other row the second.
        Assert.Equal(p.Skeleton is null, w.IsShown(win.passMark));
        Assert.Equal(p.Skeleton is not null, w.IsShown(win.payoffGroup));
        if (p.Skeleton is null)
        {
            return;
        }

        SkeletonGraphic pose = win.payoffPose!;
        // Compares only the last part of the name, so "characters/boy/boy" counts as "boy".
        Assert.Equal(p.Skeleton, Path.GetFileName(pose.Skeleton!.Data.Name));
        // A skeleton with no skin set counts as wearing "default".
        Assert.Equal(p.Skin, pose.Skeleton.Skin?.Name ?? "default");
        Assert.Equal(p.Animation, pose.Animation);
        Assert.Equal(p.Letter, w.IsShown(win.payoffLetter));

        // The character is drawn inside the card, and moves: the animation plays.
        Vantrel.Engine.Graphics.RecordingRenderer r = w.Host.Renderer;
        Vantrel.Engine.Graphics.RectF card = win.canvasGroupCurrent!.GameObject.GetComponent<RectTransform>()!.CanvasRect;
        // Finds the draw commands whose texture belongs to the character and maps the middle of
        // the unit square (0.5, 0.5) through each command's matrix, giving the centre of each
        // drawn part. The result is a new array, so an earlier snapshot is unaffected by later
        // frames.
        System.Numerics.Vector2[] Parts() => [.. r.Commands
            .Where(c => c.Texture is { } t && t.Name.StartsWith("characters/" + p.Skeleton, StringComparison.Ordinal))
            .Select(c => System.Numerics.Vector2.Transform(new System.Numerics.Vector2(0.5f, 0.5f), c.Matrix))];
        System.Numerics.Vector2[] before = Parts();
        // Needed before the next check, because Assert.All passes on an empty array.
        Assert.True(before.Length > 5, "the character is not drawn");
        Assert.All(before, at => Assert.True(card.Contains(at), $"a part at {at} lies outside the card {card}"));
        w.RunSeconds(0.3f);
        // The arrays are compared element by element, so one part that has moved is enough.
        Assert.NotEqual(before, Parts());
    }

    /// <summary>
    /// Copies a shipped content folder with its subfolders, keeping the layout: "characters/boy/x"
    /// under the shipped folder lands at "characters/boy/x" under contentRoot.
    /// </summary>
    private static void CopyShipped(string contentRoot, string folder)
    {
        string from = Path.Join(ShippedContent.Folder, folder);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Join(contentRoot, folder, Path.GetRelativePath(from, file));
            // File.Copy does not create missing folders, so the target's folder is made first;
            // creating one that exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
