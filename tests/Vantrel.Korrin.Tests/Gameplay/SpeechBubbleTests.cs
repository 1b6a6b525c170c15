/*
 * Checks what a speech bubble draws and whether its caption keys have texts. The constructor
 * builds a small world with a speaker and one bubble; most tests then change the bubble or the
 * speaker, run a host frame and read the draw commands back from the recording renderer. Two tests
 * leave that path: one walks the shipped level files for caption keys and looks them up in a table
 * of its own, the other writes a level with unknown keys and compares the errors of the level
 * validator.
 */
using System.Numerics;
using System.Text.Json;
using Vantrel.Engine;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Localisation;

namespace Vantrel.Korrin.Tests.Gameplay;

/// <summary>
/// A speech bubble of a story beat as the recording renderer sees it: its caption in the player's
/// language inside the card, its tail toward whoever speaks, nothing while it is popped out; and every
/// caption the shipped levels use has its English and French text.
/// </summary>
public sealed class SpeechBubbleTests : IDisposable
{
    private readonly TestGame _game = new(1080, 1920);
    private readonly GameObject _speaker;
    private readonly SpeechBubble _bubble;
    /// <summary>
    /// Its texture doubles as a marker: the tests pick the tail out of the draw commands by
    /// comparing with this texture.
    /// </summary>
    private readonly Sprite _tail = new("tail", new NullTexture("tail", 100, 100), 100, 100);

    public SpeechBubbleTests()
    {
        // Both language files are written before the table is created over the same content, so
        // they exist whenever it reads them.
        _game.WriteContent("localisation/English.json", """{"Beat_Letter": "Take this letter over the pass!"}""");
        _game.WriteContent("localisation/French.json", """{"Beat_Letter": "Porte cette lettre de l'autre côté du col !"}""");
        _game.World.Services.Screen.Width = 1080;
        _game.World.SetService(new LocalisationTable(_game.World.Services.Content, _game.Store));
        _speaker = new GameObject(_game.World, "elder");
        var go = new GameObject(_game.World, "bubble") { Transform = { LocalPosition = new Vector3(0f, 2f, 0f) } };
        _bubble = go.AddComponent<SpeechBubble>();
        _bubble.Speaker = _speaker;
        _bubble.SpeakerOffset = Vector2.Zero;
        // A key into the tables, not the text that is drawn.
        _bubble.Caption = "Beat_Letter";
        _bubble.Size = new Vector2(3.6f, 1.6f);
        _bubble.Tail = _tail;
    }

    public void Dispose() => _game.Dispose();

    private RecordingRenderer Frame()
    {
        _game.Host.Frame();
        return _game.Host.Renderer;
    }

    private static DrawCommand[] Texts(RecordingRenderer r) => [.. r.Commands.Where(c => c.Kind == DrawKind.Text)];

    /// <summary>The card: the paper-coloured rounded rectangle, drawn over its outline and tail.</summary>
    private RectF Card(RecordingRenderer r) => r.Commands.Last(c => c.Kind == DrawKind.RoundedRect && c.Color == _bubble.Paper).Rect;

    [Theory]
    [InlineData("English", "Take this letter over the pass!")]
    [InlineData("French", "Porte cette lettre de l'autre côté du col !")]
    public void TheCaptionIsDrawnInThePlayersLanguageInsideTheCard(string language, string expected)
    {
        _game.World.GetService<LocalisationTable>()!.SetLanguage(language);
        RecordingRenderer r = Frame();

        DrawCommand[] lines = Texts(r);
        // Wrapping breaks the caption at spaces, so joining the lines with one space must give
        // back the whole text; a lost, doubled or reordered word fails here.
        Assert.Equal(expected, string.Join(" ", lines.Select(l => l.Text)));
        Assert.True(lines.Length >= 2, "a caption wider than the card is wrapped");
        RectF card = Card(r);
        IGraphicsDevice device = _game.World.Services.Graphics;
        foreach (DrawCommand line in lines)
        {
            // The translation is taken as the line's top left corner and Y grows upward, so a line
            // with its top at 2.4 and a height of 0.3 reaches down to 2.1, which must not lie
            // below card.Y.
            Vector2 topLeft = line.Matrix.Translation;
            Vector2 size = device.MeasureText(line.Text!, line.Size);
            Assert.True(topLeft.X >= card.X && topLeft.X + size.X <= card.XMax && topLeft.Y <= card.YMax && topLeft.Y - size.Y >= card.Y, $"'{line.Text}' spills out of the card");
        }
    }

    [Fact]
    public void ACaptionTheTablesLackShowsItsKeySoTheGapIsSeen()
    {
        _bubble.Caption = "Beat_Missing";
        Assert.Equal(["Beat_Missing"], Texts(Frame()).Select(t => t.Text));
    }

    [Theory]
    [InlineData(-3f, -1)]
    [InlineData(3f, 1)]
    public void TheTailLeansTowardTheSpeaker(float speakerX, int side)
    {
        // The bubble stands at X 0 and the speaker offset is zero, so the sign of speakerX alone
        // decides the side: -3 expects -1, 3 expects 1.
        _speaker.Transform.LocalPosition = new Vector3(speakerX, -3f, 0f);
        RecordingRenderer r = Frame();
        // Single also proves that the tail is drawn exactly once, since it throws on none or
        // several.
        DrawCommand tail = r.Commands.Single(c => c.Texture == _tail.Texture);
        RectF card = Card(r);

        // The picture's tip is the bottom middle of the unit square.
        Vector2 tip = Vector2.Transform(new Vector2(0.5f, 0f), tail.Matrix);
        Vector2 baseMiddle = Vector2.Transform(new Vector2(0.5f, 1f), tail.Matrix);
        Assert.True(tip.Y < card.Y, "the tip hangs below the card");
        Assert.True(baseMiddle.Y > card.Y, "the base is hidden under the card");
        Assert.Equal(side, Math.Sign(tip.X - card.Center.X));
        // The check above accepts an upright tail that was merely shifted sideways; this one
        // demands that the tail itself slants, its tip further toward the speaker than its base.
        Assert.Equal(side, Math.Sign(tip.X - baseMiddle.X));
    }

    [Fact]
    public void APoppedOutBubbleDrawsNothingAndPopsBackAtItsSize()
    {
        _bubble.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        // The pattern "or" binds tighter than "||": the condition is (text or rounded rectangle)
        // or the tail's texture, so card, caption and tail are all covered.
        Assert.DoesNotContain(Frame().Commands, c => c.Kind is DrawKind.Text or DrawKind.RoundedRect || c.Texture == _tail.Texture);

        _bubble.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        float half = Card(Frame()).Width;
        _bubble.Transform.LocalScale = Vector3.One;
        // The last argument is a number of decimal places, so the widths need only agree once
        // rounded to tenths.
        Assert.Equal(2f * half, Card(Frame()).Width, 1);
    }

    [Fact]
    public void ABubbleOnScreenAndPoppingMakesNoGarbage()
    {
        _speaker.Transform.LocalPosition = new Vector3(-3f, -3f, 0f);
        Frame(); // laid out once
        // The counter holds the bytes this thread has allocated in total: a collection does not
        // lower it, and the work of other threads does not show in it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            // A pop in, as a Scale action plays it: the caption keeps its layout at every size.
            float s = Math.Min(1f, i / 30f);
            // Frame 0 has scale 0, frame 15 has 0.5, and frames 30 to 119 stay at 1, so both the
            // growing and the resting bubble are measured.
            _bubble.Transform.LocalScale = new Vector3(s, s, 1f);
            Frame();
        }

        // Whatever the loop body allocates counts too, so a formatted string or a capturing lambda
        // added there would fail the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("French")]
    public void EveryCaptionOfTheShippedLevelsHasItsText(string language)
    {
        var store = new Vantrel.Engine.Storage.MemoryKeyValueStore();
        // The language is chosen through the store before the table is created, not with
        // SetLanguage as in the drawing test.
        store.SetString(LocalisationTable.LanguageKey, language);
        var table = new LocalisationTable(new Vantrel.Engine.Content.ContentLibrary(ShippedContent.Folder, Vantrel.Engine.Diagnostics.EngineLog.Null), store);
        var captions = new List<string>();
        foreach (string file in Directory.EnumerateFiles(Path.Join(ShippedContent.Folder, "LevelNormal"), "*.json"))
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file));
            // The captions are collected as strings, so they stay usable after the document is
            // disposed.
            Collect(doc.RootElement, captions);
        }

        // Without this, a folder with no captions would pass the lookup below with nothing
        // checked.
        Assert.NotEmpty(captions);
        // The fallback begins with a NUL character so that no real caption text equals it; a text
        // identical to its own key still counts as present.
        const string missing = "\u0000missing";
        Assert.DoesNotContain(captions, c => table.Get(c, missing) == missing);
    }

    [Fact]
    public void TheValidatorNamesACaptionOrWinLineTheTablesLack()
    {
        // Replace leaves the text unchanged when it finds no match, so both search strings must
        // stay identical to the fixture. "Beat_Letter" has a text and must not be reported;
        // "Beat_Nowhere" and "Win_Nowhere" have none.
        string level = Fixtures.TwoStageLevel
            .Replace("""{ "id": "hazard", "active": false },""", """
            { "id": "hazard", "active": false },
            { "id": "said", "components": [{ "type": "SpeechBubble", "Speaker": "hazard", "Caption": "Beat_Letter" }] },
            { "id": "unsaid", "components": [{ "type": "SpeechBubble", "Speaker": "hazard", "Caption": "Beat_Nowhere" }] },
            """, StringComparison.Ordinal)
            .Replace("\"countStageShowInLevel\": 2,", "\"countStageShowInLevel\": 2, \"winCaption\": \"Win_Nowhere\",", StringComparison.Ordinal);
        _game.WriteContent("LevelNormal/Level1.json", level);
        string[] lines = level.Split('\n');
        // FindIndex counts from zero while the errors count lines from one; a key that was never
        // inserted gives -1 + 1 = 0.
        int captionLine = Array.FindIndex(lines, l => l.Contains("Beat_Nowhere", StringComparison.Ordinal)) + 1;
        int winLine = Array.FindIndex(lines, l => l.Contains("Win_Nowhere", StringComparison.Ordinal)) + 1;

        List<Vantrel.Engine.Json.LoadError> errors = LevelFiles.Validate(_game.World.Services.Content, [_game.World.Services.Content.Root]);
        // The sequences are compared in order, so the win line must be reported before the
        // caption, and an extra error fails the test as well.
        Assert.Equal(
            [
                $"LevelNormal/Level1.json:{winLine}: win line 'Win_Nowhere' is not in the localisation tables",
                $"LevelNormal/Level1.json:{captionLine}: caption 'Beat_Nowhere' is not in the localisation tables",
            ],
            errors.Select(e => $"{e.File}:{e.Line}: {e.Message}"));
    }

    /// <summary>
    /// Walks the whole tree depth first and adds the caption of each bubble object in document
    /// order, whatever its depth. A bubble without a caption adds nothing, and its properties are
    /// still searched.
    /// </summary>
    private static void Collect(JsonElement e, List<string> captions)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            // ValueEquals throws on a number or an object, so a "type" property anywhere in a
            // level has to be a string.
            if (e.TryGetProperty("type", out JsonElement type) && type.ValueEquals(nameof(SpeechBubble)) && e.TryGetProperty("Caption", out JsonElement caption))
            {
                captions.Add(caption.GetString()!);
            }

            foreach (JsonProperty p in e.EnumerateObject())
            {
                Collect(p.Value, captions);
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement item in e.EnumerateArray())
            {
                Collect(item, captions);
            }
        }
    }
}
