/*
 * Exercises the episode pages through a whole menu world, with 30 levels split into three
 * episodes. Open prepares the popup's lists, shows the main screen, goes through the level list
 * and taps its Episodes button, so each test starts on the page of the current level. From there
 * the tests use keys, taps and drags, and run the clock long enough for fades, typing and page
 * snapping to reach the moment they check. Covers are compared by reference, which is why they are
 * shared static sprites.
 */
using System.Numerics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Input;
using Vantrel.Engine.Localisation;
using Vantrel.Engine.UI;
using Vantrel.Korrin.Tests.Gameplay;

namespace Vantrel.Korrin.Tests.UI;

/// <summary>The episode pages: lock rule, titles and descriptions with their fallbacks, covers and the snapping pages.</summary>
public sealed class EpisodePopupTests
{
    private static readonly Sprite CoverA = Picture("cover_a");
    private static readonly Sprite CoverB = Picture("cover_b");
    private static readonly Sprite LockCover = Picture("cover_lock");

    /// <summary>
    /// The sprite size matches FakeTexture's 900 by 600, so the sprite covers the whole texture.
    /// </summary>
    private static Sprite Picture(string name) => new(name, new FakeTexture(name), 900f, 600f);

    /// <summary>30 levels in episodes of 10, the furthest level reached is id 19, and the given current level.</summary>
    private static SelectWorld Open(int current, int levelStart = 1, Action<SelectWorld>? beforeOpen = null)
    {
        var w = new SelectWorld(levelCount: 30, lastProcessing: 19, perChapter: 10, levelStart: levelStart);
        LevelPopup popup = w.Episodes;
        // The lists are uneven on purpose of the checks: padded entries show the trimming, and the
        // third episode has a cover but no name or description.
        popup.ListNameEpisode = ["  The Meadow ", "The Mountain"];
        popup.ListDesEpisode = [" Flowers and bees. ", "Snow and ice."];
        popup.ListCoverEpisode = [CoverA, CoverB, CoverB];
        popup.CoverEpisodeLock = LockCover;
        // Runs before the popup is opened, so covers, tables and level files set here are in place
        // when the pages are filled.
        beforeOpen?.Invoke(w);
        w.ShowMain(current);
        w.OpenList();
        w.Tap(SelectWorld.Find(w.List.GameObject, "Episodes"));
        w.S.RunSeconds(0.8f);
        return w;
    }

    private static RectTransform Pages(SelectWorld w) => w.Episodes.scrollSnap!.content!;

    [Fact]
    public void TheEpisodesButtonSwapsTheListForPagesThatOpenOnTheCurrentEpisode()
    {
        using SelectWorld w = Open(current: 15);
        LevelPopup popup = w.Episodes;
        Assert.False(w.List.IsOpening());
        Assert.True(popup.IsOpening());
        Assert.Equal((3, 30), (popup.itemGroupLevels.Count, popup.lstItemLevel.Count));
        Assert.Equal(1, popup.scrollSnap!.CurrentIndex);
        // Pages lie side by side, so page n rests at minus n page widths; level 15 is in episode
        // 1, hence one width to the left.
        Assert.Equal(-LevelPopupBuilder.PageSize.X, Pages(w).AnchoredPosition.X, 1);
        Assert.Equal("The Mountain", popup.TextEpisode!.Content);
        Assert.Equal(1f, popup.ContentGO!.Transform.LocalScale.X, 2);

        // Cells: plain numbers, the current one pulsing to 1.1, the ones past level 20 locked.
        ItemLevel cell = popup.lstItemLevel[15].GetComponent<ItemLevel>()!;
        Assert.Equal(("16", true), (cell.txtLevelDuring!.Content, cell.GODuring!.ActiveSelf));
        // The lower bound just above 1 proves that the pulse has started, as a cell at rest would
        // have scale 1.
        Assert.InRange(cell.GODuring.Transform.LocalScale.X, 1.001f, 1.1f);
        // Id 19 is the furthest level reached and still open; id 20 is the first locked one.
        Assert.True(popup.lstItemLevel[19].GetComponent<ItemLevel>()!.GOUnlock!.ActiveSelf);
        Assert.True(popup.lstItemLevel[20].GetComponent<ItemLevel>()!.GOLock!.ActiveSelf);

        // Back to the grid, and Esc closes the pages.
        w.Tap(SelectWorld.Find(popup.GameObject, "AllLevels"));
        Assert.False(popup.IsOpening());
        Assert.True(w.List.IsOpening());
        w.S.RunSeconds(1.1f);
        w.Tap(SelectWorld.Find(w.List.GameObject, "Episodes"));
        w.S.RunSeconds(0.8f);
        // The second opening must not add to the first: appended pages would make six here.
        Assert.Equal(3, popup.itemGroupLevels.Count);
        w.S.Host.PressKey(Key.Escape);
        w.S.RunSeconds(0.3f);
        Assert.False(popup.IsOpening());
    }

    /// <summary>
    /// With the furthest level at id 19 and ten levels to an episode, 19 / 10 gives episode 1.
    /// Pages 0 and 1 are open, while page 2 starts at id 20 and stays locked.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void AnEpisodeOpensOnceTheFurthestLevelLiesInItOrBeyond(int page, bool open)
    {
        using SelectWorld w = Open(current: 0);
        LevelPopup popup = w.Episodes;
        w.S.RunSeconds(0.3f);
        Assert.Equal(open, popup.CheckIndexEpisodeUnlock(page));
        // Each turn gets 1.1 s, so its cross-fade has ended before the next key; page 0 needs no
        // turn.
        for (int i = 0; i < page; i++)
        {
            w.S.Host.PressKey(Key.Right);
            w.S.RunSeconds(1.1f);
        }

        Assert.Equal(page, popup.indexEpisode);
        Sprite expected = open ? popup.ListCoverEpisode[page]! : LockCover;
        Assert.Same(expected, popup.ImgEpisodeCurrent!.Sprite);
        Assert.Equal(1f, popup.ImgEpisodeCurrent.Alpha, 2);
        if (!open)
        {
            // Once a fade has ended the spare image holds the same cover as the current one, so
            // both show the lock.
            Assert.Same(LockCover, popup.ImgEpisodeNew!.Sprite);
        }

        // The description opens only for an open episode.
        w.Tap(SelectWorld.Find(popup.GameObject, "Info"));
        Assert.Equal(open, popup.DesEpisodeGO!.ActiveSelf);
    }

    /// <summary>
    /// The table names episode 1 and describes episode 2. The other two texts come from the lists,
    /// so both sources are seen for titles and for descriptions.
    /// </summary>
    [Fact]
    public void TitlesAndDescriptionsComeFromTheTableElseTheTrimmedListElseNothing()
    {
        using SelectWorld w = Open(current: 0, beforeOpen: s =>
        {
            s.S.Game.WriteContent("localisation/English.json", """{"Episode_1": "La Prairie", "ep_2": "Neige."}""");
            s.S.World.SetService(new LocalisationTable(s.S.World.Services.Content, s.S.Game.Store));
        });
        LevelPopup popup = w.Episodes;
        Assert.Equal("La Prairie", popup.TextEpisode!.Content);

        // The description: popped in over 0.35 s, then typed over 2 s with an easing that starts slowly.
        w.Tap(SelectWorld.Find(popup.GameObject, "Info"));
        Text text = popup.txtDesCriptionEpisode!;
        Assert.Equal("", text.Content);
        w.S.RunSeconds(0.35f + 1f);
        string target = "Flowers and bees.";
        // Halfway through the 2 s, an even pace would have typed about half of the 17 characters;
        // the range accepts fewer, as the easing starts slowly.
        Assert.InRange(text.Content.Length, 3, 8);
        Assert.StartsWith(text.Content, target, StringComparison.Ordinal);
        // Together with the wait above this makes 2.4 s, just past the 2.35 s that popping in and
        // typing need.
        w.S.RunSeconds(1.05f);
        Assert.Equal(target, text.Content);

        // Closing fades the panel out, then hides it and clears the text.
        w.Tap(SelectWorld.Find(popup.DesEpisodeGO!, "Close"));
        w.S.RunSeconds(0.3f);
        Assert.Equal((false, ""), (popup.DesEpisodeGO!.ActiveSelf, text.Content));

        w.S.Host.PressKey(Key.Right);
        w.S.RunSeconds(1.1f);
        Assert.Equal("The Mountain", popup.TextEpisode.Content);
        w.Tap(SelectWorld.Find(popup.GameObject, "Info"));
        // Past the 0.35 s pop-in and about 0.15 s into the typing, so the close below interrupts
        // it.
        w.S.RunSeconds(0.5f);

        // Closing during the typing shows the whole text at once.
        w.Tap(SelectWorld.Find(popup.DesEpisodeGO, "Close"));
        Assert.Equal("Neige.", text.Content);

        // Episode 3 has no name entry: an empty title.
        w.S.Host.PressKey(Key.Right);
        // Read straight after the key press, with no wait: the title changes when the turn begins,
        // not when the page has arrived.
        Assert.Equal("", popup.TextEpisode.Content);
    }

    /// <summary>
    /// The entry is levelId + levelStart - 1. With a start of 1, level 0 takes entry 0; with a
    /// start of 0, level 0 gives -1, which means no cover, and level 1 takes entry 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(1, 1, 1)]
    [InlineData(0, 0, -1)]
    [InlineData(0, 1, 0)]
    public void LevelCoversAreFoundByTemplateNumber(int levelStart, int levelId, int coverEntry)
    {
        Sprite[] covers = [Picture("l1"), Picture("l2"), Picture("l3")];
        using SelectWorld w = Open(current: 5, levelStart: levelStart, beforeOpen: s => s.Episodes.ListCoverLevel = [.. covers]);
        ItemLevel cell = w.Episodes.lstItemLevel[levelId].GetComponent<ItemLevel>()!;
        Assert.Same(coverEntry < 0 ? null : covers[coverEntry], cell.coverLevel);
        // A cell without a cover keeps its ordinary unlocked picture; a cell with no sprite at all
        // is accepted as the same result.
        Assert.Equal(coverEntry < 0 ? "cell_unlocked" : covers[coverEntry].Name, cell.imageLevel!.Sprite?.Name ?? "cell_unlocked");
        Assert.Equal(coverEntry, LevelPopup.CoverIndex(levelId, levelStart, covers.Length));
    }

    /// <summary>
    /// Speed or distance can turn the page. 2 frames of 20 px travel just 40 px but are fast; 15
    /// frames of 2 px make a slow 30 px and snap back; 40 frames of 2 px are as slow, yet their 80
    /// px are enough. Dragging left goes to the next page, dragging right to the previous one.
    /// </summary>
    [Theory]
    [InlineData(-20f, 2, 1)]
    [InlineData(-2f, 15, 0)]
    [InlineData(-2f, 40, 1)]
    [InlineData(20f, 2, -1)]
    [InlineData(2f, 15, 0)]
    public void AFastShortSwipeTurnsThePageAndASlowShortDragSnapsBack(float perFrame, int frames, int turn)
    {
        using SelectWorld w = Open(current: 15);
        ScrollSnap snap = w.Episodes.scrollSnap!;
        VirtualInputDrag(w, SelectWorld.RectOf(snap.GameObject).Center, perFrame, frames);

        Assert.True(snap.isLerping);
        // Raycasts are off while the page slides, so a tap cannot land on a moving cell; they must
        // be back once it rests.
        Assert.False(snap.canvasGroup!.BlocksRaycasts);
        w.S.RunSeconds(0.25f);
        Assert.Equal(1 + turn, snap.CurrentIndex);
        Assert.Equal(-LevelPopupBuilder.PageSize.X * (1 + turn), Pages(w).AnchoredPosition.X, 2);
        Assert.True(snap.canvasGroup.BlocksRaycasts);
        Assert.Equal(1 + turn, w.Episodes.indexEpisode);
    }

    [Fact]
    public void TurningThePageDuringACrossFadeEndsTheOldOneFirst()
    {
        using SelectWorld w = Open(current: 0);
        LevelPopup popup = w.Episodes;
        // Lets the opening settle, so that the fade examined below is the one started by the key.
        w.S.RunSeconds(1.1f);
        w.S.Host.PressKey(Key.Right);
        w.S.RunSeconds(0.4f);
        // Part-way through a fade of about 1 s. ImgEpisodeCurrent already carries the incoming
        // cover and fades in, while ImgEpisodeNew carries the outgoing one.
        Assert.InRange(popup.ImgEpisodeCurrent!.Alpha, 0.2f, 0.8f);
        Assert.Same(CoverB, popup.ImgEpisodeCurrent.Sprite);
        Assert.Same(CoverA, popup.ImgEpisodeNew!.Sprite);

        // Back: the running fade completes (the spare image takes cover B and hides) before the new one starts.
        w.S.Host.PressKey(Key.Left);
        Assert.Same(CoverA, popup.ImgEpisodeCurrent.Sprite);
        Assert.Same(CoverB, popup.ImgEpisodeNew.Sprite);
        Assert.True(popup.ImgEpisodeNew.GameObject.ActiveSelf);
        // The new fade has just begun, so the outgoing cover is almost opaque and the incoming one
        // almost clear; the margins leave room for the frame that the key press runs.
        Assert.InRange(popup.ImgEpisodeNew.Alpha, 0.95f, 1f);
        Assert.InRange(popup.ImgEpisodeCurrent.Alpha, 0f, 0.05f);

        w.S.RunSeconds(1.05f);
        Assert.Equal((1f, false), (popup.ImgEpisodeCurrent.Alpha, popup.ImgEpisodeNew.GameObject.ActiveSelf));
        // At the end the spare image is hidden and takes the current cover, ready for the next
        // turn.
        Assert.Same(CoverA, popup.ImgEpisodeNew.Sprite);
        Assert.False(popup.sequence.IsActive);
    }

    [Fact]
    public void ACellChoosesItsLevelAfterItsPressAnimation()
    {
        using SelectWorld w = Open(current: 0, beforeOpen: s => s.S.WriteLevel(3, Fixtures.TwoStageLevel));
        LevelPopup popup = w.Episodes;
        // Id 25 lies past the furthest level, so its tap must leave the popup open even after the
        // time a press animation takes.
        w.Tap(popup.lstItemLevel[25]);
        w.S.RunSeconds(0.2f);
        Assert.True(popup.IsOpening());

        w.Tap(popup.lstItemLevel[2]);
        // Still open directly after the tap and closed 0.1 s later: the choice waits for the press
        // animation to end.
        Assert.True(popup.IsOpening());
        w.S.RunSeconds(0.1f);
        Assert.False(popup.IsOpening());
        Assert.Equal(2, w.Current);
    }

    /// <summary>A press, then <paramref name="frames"/> moves of <paramref name="perFrame"/> canvas pixels, then the release.</summary>
    private static void VirtualInputDrag(SelectWorld w, Vector2 from, float perFrame, int frames)
    {
        var input = w.S.Host.Input;
        // The press, each move and the release get a frame of their own, so the scroll view sees a
        // drag that takes time. Swipe speed depends on that: the same distance over more frames is
        // a slower swipe.
        input.PressPointer(from);
        w.S.Host.Frame();
        for (int i = 1; i <= frames; i++)
        {
            // Positions are counted from the starting point, so after the last move the pointer is
            // perFrame * frames away from it.
            input.MovePointer(from + new Vector2(perFrame * i, 0f));
            w.S.Host.Frame();
        }

        input.ReleasePointer();
        w.S.Host.Frame();
    }

    private sealed class FakeTexture(string name) : ITexture
    {
        public string Name { get; } = name;

        public int Width => 900;

        public int Height => 600;
    }
}
