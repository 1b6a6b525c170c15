/*
 * Turns skeleton JSON text into a finished SkeletonData, or throws one ContentLoadException that
 * carries the collected faults. Load finds and reads the file and hands its text to Parse, which
 * runs a Reader over the parsed tree and refuses the result if any error was recorded. The Reader
 * fills one shared SkeletonData in a fixed order (bones, slots, skins, setup attachments,
 * animations), since each stage looks names up in the lists the earlier ones built. After a fault
 * it records the error, then skips the item or takes a fallback value, so one pass can report many
 * faults.
 */
using System.Globalization;
using Vantrel.Engine.Content;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Json;

namespace Vantrel.Engine.Skeleton;

/// <summary>
/// Reads skeleton files. Every fault is collected with its place (<c>file:line:column: error: message</c>);
/// a file with any fault yields no skeleton. Art paths are relative to the skeleton file's folder (plus its
/// "images" prefix) and must stay inside the content folder.
/// </summary>
internal static class SkeletonJson
{
    /// <summary>
    /// These arrays name the members each kind of object may have. CheckKeys reports any other
    /// member as an error, so a new member must be added here as well as read below. "$schema" and
    /// "comment" are accepted but never read.
    /// </summary>
    private static readonly string[] RootKeys = ["$schema", "comment", "name", "pixelsPerUnit", "images", "bones", "slots", "skins", "animations"];
    private static readonly string[] BoneKeys = ["name", "parent", "x", "y", "rotation", "scaleX", "scaleY", "length", "comment"];
    private static readonly string[] SlotKeys = ["name", "bone", "color", "attachment", "comment"];
    private static readonly string[] AttachmentKeys = ["image", "x", "y", "rotation", "scaleX", "scaleY", "width", "height", "comment"];
    private static readonly string[] AnimationKeys = ["duration", "bones", "slots", "comment"];
    /// <summary>
    /// Neither this array nor the ones after it list "comment", so a comment inside a timeline
    /// group or a key is an error.
    /// </summary>
    private static readonly string[] BoneTimelineKeys = ["rotate", "translate", "scale"];
    private static readonly string[] SlotTimelineKeys = ["attachment", "color"];
    private static readonly string[] RotateKeyKeys = ["time", "angle", "curve"];
    private static readonly string[] VectorKeyKeys = ["time", "x", "y", "curve"];
    private static readonly string[] AttachmentKeyKeys = ["time", "name"];
    private static readonly string[] ColorKeyKeys = ["time", "color", "curve"];

    public static SkeletonData Load(ContentLibrary content, string path)
    {
        string? full = content.Find(path, ".json");
        if (full is null)
        {
            throw new ContentLoadException([new LoadError(path, 0, 0, "skeleton file not found")]);
        }

        // The path is made relative to the content root with forward slashes because it does more
        // than name the file in errors: the Reader also derives the art folder and the default
        // skeleton name from it.
        string display = Path.GetRelativePath(content.Root, full).Replace('\\', '/');
        string text = InputFile.TryReadText(full, InputFile.MaxJsonBytes, out string? unreadable)
            ?? throw new ContentLoadException([new LoadError(display, 0, 0, unreadable!)]);
        return Parse(content, text, display);
    }

    /// <summary>
    /// The file argument need not exist on disk, but its folder part decides where art is looked
    /// up, so it should be relative to the content root.
    /// </summary>
    public static SkeletonData Parse(ContentLibrary content, string text, string file)
    {
        var reader = new Reader(content, file);
        SkeletonData? data = reader.Read(text);
        // Data can come back non-null with errors recorded, because the Reader goes on after most
        // faults. Checking the error count is what keeps a half-filled skeleton from reaching the
        // caller.
        if (data is null || reader.Errors.Count > 0)
        {
            throw new ContentLoadException(reader.Errors.Count > 0 ? reader.Errors : [new LoadError(file, 0, 0, "the skeleton could not be read")]);
        }

        return data;
    }

    /// <summary>
    /// One Reader serves one document: its fields are filled along the way and never reset.
    /// </summary>
    private sealed class Reader(ContentLibrary content, string file) : JsonFileReader(file)
    {
        /// <summary>
        /// Runs parallel to the slot list: entry i is the JSON node to blame if slot i's setup
        /// attachment can't be resolved. Both lists must grow together.
        /// </summary>
        private readonly List<JNode> _slotNodes = [];
        /// <summary>
        /// Set by Read once the root is known to be an object; the other reading methods rely on it
        /// being there.
        /// </summary>
        private SkeletonData _data = null!;
        private string _artFolder = "";

        /// <summary>
        /// Returns null only when there is no usable root object. Otherwise it returns the data
        /// even if errors were recorded, and Parse decides.
        /// </summary>
        public SkeletonData? Read(string text)
        {
            JNode? doc = ParseDocument(text);
            if (doc is null)
            {
                return null;
            }

            if (doc.Kind != JKind.Object)
            {
                Error(doc, $"a skeleton is a JSON object, found {doc.Describe()}");
                return null;
            }

            CheckKeys(doc, RootKeys, "skeleton");
            // Without a "name", "skeletons/hero.json" gives a skeleton called "hero".
            string name = OptString(doc, "name") ?? Path.GetFileNameWithoutExtension(File);
            _data = new SkeletonData(name) { PixelsPerUnit = OptNumber(doc, "pixelsPerUnit", 100f, positive: true) };

            string folder = Path.GetDirectoryName(File)?.Replace('\\', '/') ?? "";
            string images = OptString(doc, "images") ?? "";
            // For "skeletons/hero.json" with "images" set to "parts", the art folder is
            // "skeletons/parts"; without "images" it is "skeletons".
            _artFolder = JoinPath(folder, images);

            // The order matters. Slots look up bones, a Skin sizes its table by the slot count
            // when it is made, setup attachments and attachment keys need the names that skins
            // intern, and animations are given a property count that depends on the final bone and
            // slot counts.
            ReadBones(doc["bones"], doc);
            ReadSlots(doc["slots"]);
            ReadSkins(doc["skins"]);
            ResolveSetupAttachments();
            ReadAnimations(doc["animations"]);
            return _data;
        }

        // --- bones and slots ---

        private void ReadBones(JNode? bones, JNode doc)
        {
            if (bones is null)
            {
                Error(doc, "missing \"bones\" (an array with at least the root bone)");
                return;
            }

            if (!ExpectArray(bones, "\"bones\""))
            {
                return;
            }

            for (int i = 0; i < bones.Items!.Count; i++)
            {
                JNode b = bones.Items[i];
                if (!ExpectObject(b, "a bone"))
                {
                    continue;
                }

                CheckKeys(b, BoneKeys, "bone");
                string? name = RequireString(b, "name", "a bone");
                if (name is null)
                {
                    continue;
                }

                // Names must be unique because parents, slots and animations refer to bones by
                // name, and FindBone returns the first match.
                if (_data.FindBone(name) is not null)
                {
                    Error(b["name"]!, $"bone '{name}' is listed twice");
                    continue;
                }

                BoneData? parent = null;
                if (b["parent"] is { } parentNode)
                {
                    string? parentName = ExpectString(parentNode, $"bone '{name}': \"parent\"");
                    if (parentName is not null)
                    {
                        // Only bones already added can be found, so a parent must be listed
                        // earlier. This gives the parents-first order of the bone list and also
                        // rules out cycles and a bone being its own parent.
                        parent = _data.FindBone(parentName);
                        if (parent is null)
                        {
                            Error(parentNode, $"bone '{name}': parent '{parentName}' is not listed before it");
                        }
                    }
                }
                else if (_data.BoneList.Count > 0)
                {
                    Error(b, $"bone '{name}' has no parent; only the first bone is the root");
                }

                // A bone with a bad parent is still added, so that its children and slots don't
                // each raise a further error. The index is the list's count, not i, because
                // skipped entries would otherwise leave gaps between index and position.
                _data.BoneList.Add(new BoneData(_data.BoneList.Count, name, parent)
                {
                    X = OptNumber(b, "x", 0f),
                    Y = OptNumber(b, "y", 0f),
                    Rotation = OptNumber(b, "rotation", 0f),
                    ScaleX = OptNumber(b, "scaleX", 1f),
                    ScaleY = OptNumber(b, "scaleY", 1f),
                    Length = OptNumber(b, "length", 0f),
                });
            }

            // Only a truly empty array is reported here; if entries were present but all were
            // rejected, each has its own error already.
            if (bones.Items.Count == 0)
            {
                Error(bones, "a skeleton needs at least one bone");
            }
        }

        private void ReadSlots(JNode? slots)
        {
            // Slots are optional: a skeleton without them has bones only.
            if (slots is null || !ExpectArray(slots, "\"slots\""))
            {
                return;
            }

            for (int i = 0; i < slots.Items!.Count; i++)
            {
                JNode s = slots.Items[i];
                if (!ExpectObject(s, "a slot"))
                {
                    continue;
                }

                CheckKeys(s, SlotKeys, "slot");
                string? name = RequireString(s, "name", "a slot");
                string? boneName = RequireString(s, "bone", name is null ? "a slot" : $"slot '{name}'");
                // Both members are read before this test, so a slot lacking name and bone gets two
                // errors in one pass.
                if (name is null || boneName is null)
                {
                    continue;
                }

                if (_data.FindSlot(name) is not null)
                {
                    Error(s["name"]!, $"slot '{name}' is listed twice");
                    continue;
                }

                // Unlike a bone with a bad parent, a slot with an unknown bone is dropped, as
                // SlotData needs a bone. Skins and animations that name the slot will then report
                // it as unknown too.
                BoneData? bone = _data.FindBone(boneName);
                if (bone is null)
                {
                    Error(s["bone"]!, $"slot '{name}': unknown bone '{boneName}'");
                    continue;
                }

                Color color = Color.White;
                if (s["color"] is { } colorNode)
                {
                    color = ReadColor(colorNode, $"slot '{name}': \"color\"");
                }

                string? attachment = null;
                // An explicit null means the same as leaving the member out: nothing is shown in
                // the setup pose.
                if (s["attachment"] is { } a && a.Kind != JKind.Null)
                {
                    attachment = ExpectString(a, $"slot '{name}': \"attachment\"");
                }

                // The name is only stored here. Its index stays -1 until ResolveSetupAttachments,
                // since no skin has been read yet.
                _data.SlotList.Add(new SlotData(_data.SlotList.Count, name, bone) { Color = color, AttachmentName = attachment });
                // Added in step with the slot list, after every check that could skip the slot; an
                // earlier add would shift the later entries and misplace errors.
                _slotNodes.Add(s["attachment"] ?? s);
            }
        }

        // --- skins ---

        private void ReadSkins(JNode? skins)
        {
            if (skins is not null && ExpectObject(skins, "\"skins\""))
            {
                // Member names here are skin names, so there is no list of allowed keys: a member
                // called "comment" would be read as a skin.
                foreach ((string skinName, JNode skinNode) in skins.Members!)
                {
                    if (_data.FindSkin(skinName) is not null)
                    {
                        Error(skinNode, $"skin '{skinName}' is listed twice");
                        continue;
                    }

                    var skin = new Skin(skinName, _data);
                    _data.SkinList.Add(skin);
                    ReadSkin(skin, skinNode);
                }
            }

            // The default skin may stand anywhere in the file. If it is absent an empty one is put
            // first, so DefaultSkin is set whether or not the file has "skins".
            Skin? def = _data.FindSkin(SkeletonData.DefaultSkinName);
            if (def is null)
            {
                def = new Skin(SkeletonData.DefaultSkinName, _data);
                _data.SkinList.Insert(0, def);
            }

            _data.DefaultSkin = def;
        }

        private void ReadSkin(Skin skin, JNode node)
        {
            if (!ExpectObject(node, $"skin '{skin.Name}'"))
            {
                return;
            }

            foreach ((string slotName, JNode slotNode) in node.Members!)
            {
                SlotData? slot = _data.FindSlot(slotName);
                if (slot is null)
                {
                    Error(slotNode, $"skin '{skin.Name}': unknown slot '{slotName}'");
                    continue;
                }

                if (!ExpectObject(slotNode, $"skin '{skin.Name}', slot '{slotName}'"))
                {
                    continue;
                }

                foreach ((string attachmentName, JNode a) in slotNode.Members!)
                {
                    ImageAttachment? attachment = ReadAttachment(attachmentName, a, $"skin '{skin.Name}', slot '{slotName}', attachment '{attachmentName}'");
                    if (attachment is not null)
                    {
                        // Name indices belong to the slot and are shared by its attachments in all
                        // skins. If one skin gives a slot "a" and "b", they get 0 and 1; another
                        // skin with only "b" stores it at 1 and leaves 0 null. An attachment that
                        // failed to load is not interned, so a later reference to its name is an
                        // error unless another skin supplies it.
                        skin.SetAttachment(slot.Index, slot.InternName(attachmentName), attachment);
                    }
                }
            }
        }

        private ImageAttachment? ReadAttachment(string name, JNode a, string what)
        {
            if (!ExpectObject(a, what))
            {
                return null;
            }

            CheckKeys(a, AttachmentKeys, what);
            // The attachment's own name serves as the image path unless "image" gives another, so
            // several attachments can share one picture.
            string image = name;
            if (a["image"] is { } imageNode)
            {
                image = ExpectString(imageNode, $"{what}: \"image\"") ?? name;
            }

            string path = JoinPath(_artFolder, image);
            JNode at = a["image"] ?? a;
            // The joined path may still hold segments such as "..", which JoinPath does not deal
            // with, so it is checked against the content root before anything is loaded.
            if (!ContentPath.TryResolve(content.Root, path, out _, out string? refused))
            {
                Error(at, $"{what}: art path '{path}' is refused: {refused}");
                return null;
            }

            Sprite sprite;
            try
            {
                sprite = content.LoadSprite(path);
            }
            catch (ContentLoadException e)
            {
                // The error is placed at the JSON that asked for the art, and only the first of
                // the loader's messages is quoted.
                Error(at, $"{what}: art '{path}': {e.Errors[0].Message}");
                return null;
            }

            // Width and height default to the sprite's own size, and a given size must be greater
            // than 0. The scales have no such limit, so a negative one mirrors the picture.
            var attachment = new ImageAttachment(name, path, sprite)
            {
                X = OptNumber(a, "x", 0f),
                Y = OptNumber(a, "y", 0f),
                Rotation = OptNumber(a, "rotation", 0f),
                ScaleX = OptNumber(a, "scaleX", 1f),
                ScaleY = OptNumber(a, "scaleY", 1f),
                Width = OptNumber(a, "width", sprite.Width, positive: true),
                Height = OptNumber(a, "height", sprite.Height, positive: true),
            };
            // Must run after the initializer, as it computes QuadToBone from the values just set.
            // With width 100, height 50, scaleX 2, x 10 and no rotation, the quad corner (1, 1) is
            // centred to (0.5, 0.5), scaled to (100, 25) and moved to (110, 25).
            attachment.Prepare();
            return attachment;
        }

        /// <summary>
        /// Runs after all skins are read, because the name may come from any of them, not just the
        /// default one. A slot without a name keeps index -1.
        /// </summary>
        private void ResolveSetupAttachments()
        {
            for (int i = 0; i < _data.SlotList.Count; i++)
            {
                SlotData slot = _data.SlotList[i];
                if (slot.AttachmentName is null)
                {
                    continue;
                }

                int index = slot.IndexOfAttachment(slot.AttachmentName);
                if (index < 0)
                {
                    Error(_slotNodes[i], $"slot '{slot.Name}': no skin has its attachment '{slot.AttachmentName}'");
                }

                slot.SetupAttachmentIndex = index;
            }
        }

        // --- animations ---

        private void ReadAnimations(JNode? animations)
        {
            if (animations is null || !ExpectObject(animations, "\"animations\""))
            {
                return;
            }

            foreach ((string name, JNode node) in animations.Members!)
            {
                if (_data.FindAnimation(name) is not null)
                {
                    Error(node, $"animation '{name}' is listed twice");
                    continue;
                }

                if (!ExpectObject(node, $"animation '{name}'"))
                {
                    continue;
                }

                CheckKeys(node, AnimationKeys, $"animation '{name}'");
                var timelines = new List<Timeline>();
                ReadBoneTimelines(name, node["bones"], timelines);
                ReadSlotTimelines(name, node["slots"], timelines);

                // Starting at 0 gives an animation without timelines a length of 0 instead of
                // failing.
                float last = 0f;
                foreach (Timeline t in timelines)
                {
                    last = MathF.Max(last, t.LastTime);
                }

                float duration = last;
                if (node["duration"] is { } d)
                {
                    // An unusable "duration" falls back to the last key's time, so it raises its
                    // own error but not the one below as well.
                    duration = OptNumber(node, "duration", last);
                    if (duration < last)
                    {
                        Error(d, $"animation '{name}': \"duration\" {Format(duration)} is shorter than its last key at {Format(last)}");
                    }
                }

                // With the last key at 1.5 s, a duration of 2 gives 2, and none gives 1.5. The
                // property count is taken now, which is right only because bones and slots are
                // complete.
                _data.AddAnimation(new Animation(name, [.. timelines], _data.PropertyCount, MathF.Max(duration, last)));
            }
        }

        private void ReadBoneTimelines(string animation, JNode? bones, List<Timeline> timelines)
        {
            if (bones is null || !ExpectObject(bones, $"animation '{animation}': \"bones\""))
            {
                return;
            }

            foreach ((string boneName, JNode node) in bones.Members!)
            {
                BoneData? bone = _data.FindBone(boneName);
                string what = $"animation '{animation}', bone '{boneName}'";
                if (bone is null)
                {
                    Error(node, $"animation '{animation}': unknown bone '{boneName}'");
                    continue;
                }

                if (!ExpectObject(node, what))
                {
                    continue;
                }

                CheckKeys(node, BoneTimelineKeys, what);
                // ReadKeys returns null once it has recorded a fault, so a broken timeline is left
                // out while the others are still read and checked.
                if (node["rotate"] is { } r && ReadKeys(r, $"{what}, rotate", RotateKeyKeys, 1, ReadRotateKey) is { } rk)
                {
                    timelines.Add(new RotateTimeline(bone.Index, rk.Times, rk.Values, rk.Curves));
                }

                if (node["translate"] is { } t && ReadKeys(t, $"{what}, translate", VectorKeyKeys, 2, ReadTranslateKey) is { } tk)
                {
                    timelines.Add(new TranslateTimeline(bone.Index, tk.Times, tk.Values, tk.Curves));
                }

                if (node["scale"] is { } s && ReadKeys(s, $"{what}, scale", VectorKeyKeys, 2, ReadScaleKey) is { } sk)
                {
                    timelines.Add(new ScaleTimeline(bone.Index, sk.Times, sk.Values, sk.Curves));
                }
            }
        }

        private void ReadSlotTimelines(string animation, JNode? slots, List<Timeline> timelines)
        {
            if (slots is null || !ExpectObject(slots, $"animation '{animation}': \"slots\""))
            {
                return;
            }

            foreach ((string slotName, JNode node) in slots.Members!)
            {
                SlotData? slot = _data.FindSlot(slotName);
                string what = $"animation '{animation}', slot '{slotName}'";
                if (slot is null)
                {
                    Error(node, $"animation '{animation}': unknown slot '{slotName}'");
                    continue;
                }

                if (!ExpectObject(node, what))
                {
                    continue;
                }

                CheckKeys(node, SlotTimelineKeys, what);
                if (node["attachment"] is { } a)
                {
                    ReadAttachmentTimeline(slot, a, $"{what}, attachment", timelines);
                }

                if (node["color"] is { } c && ReadKeys(c, $"{what}, color", ColorKeyKeys, 4, ReadColorKey) is { } ck)
                {
                    // Slot timelines take the bone count along with the slot index, so the bone
                    // list must be final before any of them is made.
                    timelines.Add(new ColorTimeline(_data.BoneList.Count, slot.Index, ck.Times, ck.Values, ck.Curves));
                }
            }
        }

        /// <summary>
        /// Kept apart from ReadKeys because these keys hold a name index instead of floats and have
        /// no "curve": the name is resolved once here, so the timeline stores only integers.
        /// </summary>
        private void ReadAttachmentTimeline(SlotData slot, JNode keys, string what, List<Timeline> timelines)
        {
            if (!ExpectArray(keys, what) || !ExpectKeys(keys, what))
            {
                return;
            }

            int n = keys.Items!.Count;
            float[] times = new float[n];
            int[] names = new int[n];
            bool ok = true;
            for (int i = 0; i < n; i++)
            {
                JNode k = keys.Items[i];
                if (!ExpectObject(k, $"{what}: key {i}"))
                {
                    ok = false;
                    continue;
                }

                CheckKeys(k, AttachmentKeyKeys, $"{what}: key {i}");
                ok &= ReadTime(k, i, i > 0 ? times[i - 1] : 0f, what, out times[i]);
                JNode? nameNode = k["name"];
                // A missing name is an error, while an explicit null hides the slot and is stored
                // as -1. Telling them apart keeps a forgotten member from silently hiding
                // something.
                if (nameNode is null)
                {
                    Error(k, $"{what}: key {i} needs a \"name\" (an attachment name, or null to hide the slot)");
                    ok = false;
                    continue;
                }

                if (nameNode.Kind == JKind.Null)
                {
                    names[i] = -1;
                    continue;
                }

                string? name = ExpectString(nameNode, $"{what}: key {i}: \"name\"");
                if (name is null)
                {
                    ok = false;
                    continue;
                }

                names[i] = slot.IndexOfAttachment(name);
                if (names[i] < 0)
                {
                    Error(nameNode, $"{what}: no skin has an attachment '{name}' for slot '{slot.Name}'");
                    ok = false;
                }
            }

            if (ok)
            {
                timelines.Add(new AttachmentTimeline(_data.BoneList.Count, slot.Index, times, names));
            }
        }

        /// <summary>
        /// Reads one key's values into its share of the flat array and returns false if the
        /// timeline must be dropped. The span is exactly as long as the width passed to ReadKeys.
        /// </summary>
        private delegate bool KeyReader(JNode key, string what, Span<float> values);

        /// <summary>
        /// Values are stored flat, width floats per key: for translate, with width 2, key 3 has its
        /// x at index 6 and y at index 7.
        /// </summary>
        private sealed record KeyArrays(float[] Times, float[] Values, Curves Curves);

        /// <summary>
        /// Shared by rotate (1 value per key), translate and scale (2) and color (4). The width
        /// must match the number of slots the given reader writes.
        /// </summary>
        private KeyArrays? ReadKeys(JNode keys, string what, string[] allowed, int width, KeyReader read)
        {
            if (!ExpectArray(keys, what) || !ExpectKeys(keys, what))
            {
                return null;
            }

            int n = keys.Items!.Count;
            float[] times = new float[n];
            float[] values = new float[n * width];
            var kinds = new CurveKind[n];
            float[][] controls = new float[n][];
            bool ok = true;
            for (int i = 0; i < n; i++)
            {
                JNode k = keys.Items[i];
                string keyWhat = $"{what}: key {i}";
                if (!ExpectObject(k, keyWhat))
                {
                    ok = false;
                    continue;
                }

                CheckKeys(k, allowed, keyWhat);
                // The &= operator does not short-circuit, so time, values and curve are each read
                // and report their own faults even when an earlier one failed.
                ok &= ReadTime(k, i, i > 0 ? times[i - 1] : 0f, what, out times[i]);
                ok &= read(k, keyWhat, values.AsSpan(i * width, width));
                ok &= ReadCurve(k["curve"], keyWhat, out kinds[i], out controls[i]);
            }

            return ok ? new KeyArrays(times, values, new Curves(kinds, controls)) : null;
        }

        /// <summary>
        /// Returns true even if the number was bad: OptNumber has recorded the error by then, and
        /// that alone makes Parse refuse the file. The translate and scale readers work the same
        /// way.
        /// </summary>
        private bool ReadRotateKey(JNode k, string what, Span<float> v)
        {
            v[0] = OptNumber(k, "angle", 0f);
            return true;
        }

        private bool ReadTranslateKey(JNode k, string what, Span<float> v)
        {
            v[0] = OptNumber(k, "x", 0f);
            v[1] = OptNumber(k, "y", 0f);
            return true;
        }

        /// <summary>
        /// A missing axis counts as 1, where translate uses 0, so a key with only "x" of 2 stores 2
        /// and 1.
        /// </summary>
        private bool ReadScaleKey(JNode k, string what, Span<float> v)
        {
            v[0] = OptNumber(k, "x", 1f);
            v[1] = OptNumber(k, "y", 1f);
            return true;
        }

        private bool ReadColorKey(JNode k, string what, Span<float> v)
        {
            if (k["color"] is not { } c)
            {
                Error(k, $"{what} needs a \"color\"");
                return false;
            }

            // ReadColor returns white on a fault, which looks the same as a real white, so a
            // change in the error count is what tells them apart.
            int before = Errors.Count;
            Color color = ReadColor(c, $"{what}: \"color\"");
            v[0] = color.R;
            v[1] = color.G;
            v[2] = color.B;
            v[3] = color.A;
            return Errors.Count == before;
        }

        private bool ExpectKeys(JNode keys, string what)
        {
            if (keys.Items!.Count == 0)
            {
                Error(keys, $"{what}: a timeline needs at least one key");
                return false;
            }

            return true;
        }

        /// <summary>
        /// Times must be zero or more and must not decrease; equal times are allowed. Only the
        /// first key may leave its time out, which means 0.
        /// </summary>
        private bool ReadTime(JNode k, int index, float previous, string what, out float time)
        {
            time = 0f;
            JNode? t = k["time"];
            if (t is null)
            {
                if (index == 0)
                {
                    return true;
                }

                Error(k, $"{what}: key {index} needs a \"time\"");
                return false;
            }

            if (!t.IsNumber || !double.IsFinite(t.Number))
            {
                Error(t, $"{what}: key {index}: \"time\" must be a number, found {t.Describe()}");
                return false;
            }

            // Set before the checks, so a rejected time still becomes the next key's lower limit.
            // For 1, 0.5, 0.7 only the second key is reported, since 0.7 is compared with 0.5.
            time = (float)t.Number;
            if (time < 0f)
            {
                Error(t, $"{what}: key {index}: \"time\" must not be negative");
                return false;
            }

            if (index > 0 && time < previous)
            {
                Error(t, $"{what}: key {index} at {Format(time)} s comes before the key ahead of it at {Format(previous)} s");
                return false;
            }

            return true;
        }

        /// <summary>
        /// A missing curve is linear. Controls stay empty for linear and stepped curves and hold
        /// cx1, cy1, cx2, cy2 for a Bézier.
        /// </summary>
        private bool ReadCurve(JNode? c, string what, out CurveKind kind, out float[] controls)
        {
            kind = CurveKind.Linear;
            controls = [];
            if (c is null)
            {
                return true;
            }

            // An unknown word leaves the switch without returning and, like an array that doesn't
            // have four items, reaches the general error at the end.
            if (c.Kind == JKind.String)
            {
                switch (c.Text)
                {
                    case "linear":
                        return true;
                    case "stepped":
                        kind = CurveKind.Stepped;
                        return true;
                }
            }
            else if (c.Kind == JKind.Array && c.Items!.Count == 4)
            {
                controls = new float[4];
                for (int i = 0; i < 4; i++)
                {
                    JNode n = c.Items[i];
                    if (!n.IsNumber || !double.IsFinite(n.Number))
                    {
                        Error(n, $"{what}: \"curve\" values must be numbers, found {n.Describe()}");
                        return false;
                    }

                    controls[i] = (float)n.Number;
                }

                // Only the x values, at indices 0 and 2, are limited: within 0 to 1 the curve
                // never runs back in time, so each moment has one value. The y values are free, so
                // a curve may overshoot its keys.
                if (controls[0] is < 0f or > 1f || controls[2] is < 0f or > 1f)
                {
                    Error(c, $"{what}: the Bézier's control x values must lie between 0 and 1");
                    return false;
                }

                kind = CurveKind.Bezier;
                return true;
            }

            Error(c, $"{what}: \"curve\" is \"linear\", \"stepped\" or a Bézier [cx1, cy1, cx2, cy2], found {c.Describe()}");
            return false;
        }

        // --- small readers ---

        private void CheckKeys(JNode obj, string[] allowed, string what) =>
            UnknownKeys(obj, allowed, key => $"{what}: unknown member '{key}' (expected one of {string.Join(", ", allowed)})");

        /// <summary>
        /// A null result always means an error was recorded, whether the member is missing, of the
        /// wrong type or empty, so callers just skip the item.
        /// </summary>
        private string? RequireString(JNode obj, string key, string what)
        {
            JNode? n = obj[key];
            if (n is null)
            {
                Error(obj, $"{what} needs a \"{key}\"");
                return null;
            }

            string? s = ExpectString(n, $"{what}: \"{key}\"");
            if (s is not null && s.Length == 0)
            {
                Error(n, $"{what}: \"{key}\" must not be empty");
                return null;
            }

            return s;
        }

        /// <summary>
        /// Null stands for both a missing member and one of the wrong type; only the second records
        /// an error. Callers then use their default.
        /// </summary>
        private string? OptString(JNode obj, string key) => obj[key] is { } n ? ExpectString(n, $"\"{key}\"") : null;

        /// <summary>
        /// Returns the fallback for a missing member without an error, and for a bad one after
        /// recording it. Magnitudes above 1e7 are refused just like non-numbers, and with positive
        /// set, 0 is refused too.
        /// </summary>
        private float OptNumber(JNode obj, string key, float fallback, bool positive = false)
        {
            JNode? n = obj[key];
            if (n is null)
            {
                return fallback;
            }

            if (!n.IsNumber || !double.IsFinite(n.Number) || Math.Abs(n.Number) > 1e7)
            {
                Error(n, $"\"{key}\" must be a number, found {n.Describe()}");
                return fallback;
            }

            if (positive && n.Number <= 0)
            {
                Error(n, $"\"{key}\" must be greater than 0");
                return fallback;
            }

            return (float)n.Number;
        }

        private Color ReadColor(JNode node, string what)
        {
            if (node.Kind == JKind.String && Color.TryParseHex(node.Text!, out Color c))
            {
                return c;
            }

            Error(node, $"{what}: expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found {node.Describe()}");
            return Color.White;
        }

        /// <summary>
        /// Outer slashes are trimmed, so "art/hero" and "/parts/" give "art/hero/parts": a leading
        /// slash does not jump to the content root. If either side is empty the other is returned
        /// without a stray slash.
        /// </summary>
        private static string JoinPath(string a, string b)
        {
            a = a.Trim('/');
            b = b.Trim('/');
            return a.Length == 0 ? b : b.Length == 0 ? a : a + "/" + b;
        }

        /// <summary>
        /// The invariant culture keeps error texts the same on every machine: 1.5 prints as "1.5",
        /// never "1,5", and 2 as "2".
        /// </summary>
        private static string Format(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
