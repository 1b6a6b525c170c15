using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Skeleton;

namespace Vantrel.Engine.Tests.Skeleton;

/// <summary>A content folder with a few plain SVG boxes and a small rig to pose.</summary>
internal sealed class SkeletonFixture : IDisposable
{
    /// <summary>
    /// An arm on a root with a hand at its tip; a body and eyes on the root. "turn" rotates the arm a quarter
    /// turn in 1 s, "lift" raises it 100 px and bends the hand, "blink" closes the eyes for half a second, and
    /// "flash" is a half-second one-shot; "pointUp" and "pointDown" hold the arm at 80° and −40°. The winter skin replaces only the body.
    /// </summary>
    public const string Rig = """
        {
          "name": "rig",
          "images": "art",
          "bones": [
            { "name": "root" },
            { "name": "arm", "parent": "root", "x": 100 },
            { "name": "hand", "parent": "arm", "x": 50 }
          ],
          "slots": [
            { "name": "body", "bone": "root", "attachment": "body" },
            { "name": "arm", "bone": "arm", "attachment": "arm" },
            { "name": "hand", "bone": "hand", "attachment": "hand" },
            { "name": "eyes", "bone": "root", "attachment": "eyes_open" }
          ],
          "skins": {
            "default": {
              "body": { "body": { "width": 40, "height": 80 } },
              "arm": { "arm": { "x": 25 } },
              "hand": { "hand": {} },
              "eyes": { "eyes_open": { "image": "eyes" }, "eyes_closed": { "image": "eyes_shut" } }
            },
            "winter": {
              "body": { "body": { "image": "coat" } }
            }
          },
          "animations": {
            "turn": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } } },
            "lift": {
              "bones": {
                "arm": { "translate": [ { "time": 0 }, { "time": 1, "y": 100 } ] },
                "hand": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 30 } ] }
              }
            },
            "blink": {
              "slots": {
                "eyes": {
                  "attachment": [ { "time": 0, "name": "eyes_open" }, { "time": 0.5, "name": "eyes_closed" }, { "time": 1, "name": "eyes_open" } ],
                  "color": [ { "time": 0, "color": "#FFFFFF" }, { "time": 1, "color": "#00000000" } ]
                }
              }
            },
            "pointUp": { "bones": { "arm": { "rotate": [ { "angle": 80 } ] } } },
            "pointDown": { "bones": { "arm": { "rotate": [ { "angle": -40 } ] } } },
            "flash": { "duration": 0.5, "bones": { "hand": { "scale": [ { "time": 0 }, { "time": 0.25, "x": 2, "y": 3 } ] } } }
          }
        }
        """;

    private readonly TempFolder _folder = new();

    public SkeletonFixture()
    {
        Directory.CreateDirectory(System.IO.Path.Join(_folder.Path, "rig", "art"));
        foreach (string name in new[] { "body", "arm", "hand", "eyes", "eyes_shut", "coat" })
        {
            File.WriteAllText(
                System.IO.Path.Join(_folder.Path, "rig", "art", name + ".svg"),
                """<svg xmlns="http://www.w3.org/2000/svg" width="50" height="20" viewBox="0 0 50 20"><rect width="50" height="20"/></svg>""");
        }

        Content = new ContentLibrary(_folder.Path, EngineLog.Null);
    }

    public ContentLibrary Content { get; }

    public string Root => _folder.Path;

    /// <summary>Parses a skeleton as if it were the file "rig/rig.json".</summary>
    public SkeletonData Parse(string json = Rig) => SkeletonData.Parse(Content, json, "rig/rig.json");

    /// <summary>Writes a skeleton file under the content folder and returns its path there.</summary>
    public string Write(string relativePath, string json)
    {
        string full = System.IO.Path.Join(_folder.Path, relativePath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
        return relativePath;
    }

    public void Dispose() => _folder.Dispose();
}
