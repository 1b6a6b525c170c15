/*
 * Tests a level by building it in a throwaway world and walking the resulting objects, while the
 * file's text is parsed separately to give faults a line and column. Check first maps object names
 * to JSON nodes, then instantiates the template and runs the stage, action, grip and text checks,
 * which report through one local function that finds the place and appends to the list. Objects
 * and text are joined by name alone, so MapObjects has to name nodes as the loader does. The world
 * is destroyed before the list is returned.
 */
using Vantrel.Engine.Json;
using Vantrel.Engine;
using Vantrel.Engine.Content;
using Vantrel.Engine.Skeleton;
using Vantrel.Engine.Templates;

namespace Vantrel.Korrin;

/// <summary>
/// What a level needs to be played, beyond a clean load: every stage reached from the first, each with
/// its intro and its options, every option with a clip and at least one that passes; and animation
/// actions that name what their skeleton has and that end. A level that loads but fails these stalls
/// or waits forever in play.
/// </summary>
public static class LevelChecks
{
    /// <summary>
    /// The faults of a loaded level; <paramref name="text"/> is its file's text, for the places.
    /// <paramref name="texts"/>, when given, are the keys of the default language's table: captions and
    /// win lines must be among them.
    /// </summary>
    public static List<LoadError> Check(SceneTemplate template, string shownAs, string text, IReadOnlySet<string>? texts = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var errors = new List<LoadError>();
        JNode? tree = JsonTree.Parse(text, out _);
        var places = new Dictionary<string, JNode>(StringComparer.Ordinal);
        if (tree?["root"] is { } rootNode)
        {
            MapObjects(rootNode, places);
        }

        // Built under an inactive holder: the fields are set but no component is created or started.
        var world = new World();
        var holder = new GameObject(world, "levelCheck");
        holder.SetActive(false);
        GameObject root;
        try
        {
            root = template.Instantiate(world, holder.Transform);
        }
#pragma warning disable CA1031 // a level that loads but cannot be built is a fault of the file, reported like any other
        catch (Exception e)
#pragma warning restore CA1031
        {
            // Without a built root no later check can run, so this is the one fault returned; it
            // is placed at 1, 1 because no node is known for it.
            errors.Add(new LoadError(shownAs, 1, 1, $"the level could not be built: {e.Message}"));
            world.DestroyAll();
            return errors;
        }

        // Narrows the place step by step, from the object's node to its component to the field,
        // and keeps the last one found. A fault on lstChooseItem lands on that field if it is
        // written, else on the StageController entry, else on the stage object.
        void Fault(GameObject? at, string? component, string? field, string message)
        {
            JNode? node = at is not null ? places.GetValueOrDefault(at.Name) : tree;
            if (node is not null && component is not null && node["components"]?.Items is { } comps)
            {
                node = comps.Find(c => c["type"]?.Text == component) ?? node;
            }

            // Action checks pass no component, so their field is looked for directly on the
            // object's node, which is where a chain step would carry it.
            if (node is not null && field is not null && node[field] is { } f)
            {
                node = f;
            }

            errors.Add(new LoadError(shownAs, node?.Line ?? 0, node?.Column ?? 0, message));
        }

        if (root.GetComponent<LevelController>() is { } level)
        {
            CheckStages(root, level, Fault);
        }

        // Everything built sits under the inactive holder, so the searches here and below ask for
        // inactive objects too.
        var actions = new List<ActionController>();
        root.GetComponentsInChildren(actions, includeInactive: true);
        foreach (ActionController a in actions)
        {
            CheckAction(a, Fault);
        }

        var held = new List<HeldProp>();
        root.GetComponentsInChildren(held, includeInactive: true);
        foreach (HeldProp prop in held)
        {
            // A prop has two grips, the starting one and the one it is handed over to; each is
            // checked against its own holder's skeleton.
            CheckGrip(prop, prop.Holder, prop.Bone, nameof(HeldProp.Bone), prop.DrawAfterSlot, nameof(HeldProp.DrawAfterSlot), Fault);
            CheckGrip(prop, prop.HandOverTo, prop.HandOverBone, nameof(HeldProp.HandOverBone), prop.HandOverDrawAfterSlot, nameof(HeldProp.HandOverDrawAfterSlot), Fault);
        }

        if (texts is not null)
        {
            CheckTexts(root, texts, Fault);
        }

        world.DestroyAll();
        // Orders by line, then column: 12:9 comes before 13:2. List.Sort is not stable, so faults
        // at the same place may come out in either order.
        errors.Sort(static (a, b) => a.Line != b.Line ? a.Line.CompareTo(b.Line) : a.Column.CompareTo(b.Column));
        return errors;
    }

    /// <summary>
    /// Lets the static checks report a fault without knowing the list, the file name or the JSON
    /// nodes, which Fault captures.
    /// </summary>
    private delegate void FaultAt(GameObject? at, string? component, string? field, string message);

    private static void CheckStages(GameObject root, LevelController level, FaultAt fault)
    {
        var stages = new List<StageController>();
        root.GetComponentsInChildren(stages, includeInactive: true);
        if (stages.Count == 0)
        {
            fault(root, nameof(LevelController), null, "the level has no stage");
            return;
        }

        var reached = new HashSet<StageController>();
        var queue = new Queue<StageController>();
        // If no stage matches, the search below starts empty, so a level with three stages gets
        // this fault and three more for unreached stages.
        StageController? first = stages.Find(s => s.id == level.currentStage);
        if (first is null)
        {
            fault(root, nameof(LevelController), nameof(LevelController.currentStage), $"no stage has the id {level.currentStage} the level starts at");
        }
        else
        {
            reached.Add(first);
            queue.Enqueue(first);
        }

        while (queue.TryDequeue(out StageController? stage))
        {
            foreach (ChooseItem? item in stage.lstChooseItem)
            {
                // Only a Pass clip with a next stage leads onward. Add returns false for a stage
                // already seen, so a level where stage 1 leads to 2 and 2 back to 1 still ends the
                // loop.
                if (item?.clipControl is { clipType: ClipType.Pass, nextStage: { } next } && reached.Add(next))
                {
                    queue.Enqueue(next);
                }
            }
        }

        foreach (StageController stage in stages)
        {
            CheckStage(stage, reached.Contains(stage), fault);
        }
    }

    private static void CheckStage(StageController stage, bool reached, FaultAt fault)
    {
        const string type = nameof(StageController);
        GameObject at = stage.GameObject;
        if (!reached)
        {
            fault(at, type, null, $"stage '{at.Name}' is never reached: no passing option of a reached stage leads to it");
        }

        // The pattern fails both for a missing clip and for one of another type, so one message
        // covers the two cases.
        if (stage.stageIntroClip is not { clipType: ClipType.StageIntro })
        {
            fault(at, type, nameof(StageController.stageIntroClip), $"stage '{at.Name}' needs a stage intro clip (a clip of type StageIntro): its options open when that clip ends");
        }

        // Returns here so that an empty list is not also reported as having no passing option.
        if (stage.lstChooseItem.Count == 0)
        {
            fault(at, type, nameof(StageController.lstChooseItem), $"stage '{at.Name}' has no options");
            return;
        }

        bool passes = false;
        foreach (ChooseItem? item in stage.lstChooseItem)
        {
            if (item?.clipControl is not { } clip)
            {
                fault(at, type, nameof(StageController.lstChooseItem), $"an option of stage '{at.Name}' has no clip");
                continue;
            }

            // Once true it stays true: Fail, Pass, Fail ends as passing. An option without a clip
            // never gets this far, so it cannot count as a pass.
            passes |= clip.clipType == ClipType.Pass;
            if (clip.clipType is not (ClipType.Pass or ClipType.Fail))
            {
                fault(clip.GameObject, nameof(ClipController), nameof(ClipController.clipType), $"option clip '{clip.GameObject.Name}' is of type {clip.clipType}, not Pass or Fail");
            }
        }

        if (!passes)
        {
            fault(at, type, nameof(StageController.lstChooseItem), $"no option of stage '{at.Name}' passes");
        }
    }

    private static void CheckAction(ActionController a, FaultAt fault)
    {
        GameObject at = a.GameObject;
        bool animates = a.actionType is ActionType.Anim or ActionType.MoveCombo;
        // Written as a negated "greater than" so that NaN is caught along with zero and negative
        // scales; "<= 0" would let NaN through.
        if (animates && a.animType == AnimType.End && !(a.timeScaleAnim > 0f))
        {
            fault(at, null, nameof(ActionController.timeScaleAnim), $"action '{at.Name}' plays its animation to the end at time scale {a.timeScaleAnim}: it would never end");
        }

        // Names can only be looked up in a skeleton, so an action without one is done here; the
        // time scale check stands above because it needs none.
        if (a.animationGO?.SkeletonData is not { } data)
        {
            return;
        }

        if (animates && a.nameAnim is { } name && data.FindAnimation(name) is null)
        {
            fault(at, null, nameof(ActionController.nameAnim), $"skeleton '{data.Name}' has no animation '{name}'");
        }

        // The second track's name counts only when HaveAnimTrack1 is set; a name left there with
        // the flag off is ignored.
        if (animates && a.HaveAnimTrack1 && a.nameAnimTrack1 is { } second && data.FindAnimation(second) is null)
        {
            fault(at, null, nameof(ActionController.nameAnimTrack1), $"skeleton '{data.Name}' has no animation '{second}'");
        }

        if (a.actionType == ActionType.ChangeSkinAnim && a.nameSkin is { } skin && data.FindSkin(skin) is null)
        {
            fault(at, null, nameof(ActionController.nameSkin), $"skeleton '{data.Name}' has no skin '{skin}'");
        }
    }

    /// <summary>Words a level shows come from the tables; a key they lack would show as the key itself.</summary>
    private static void CheckTexts(GameObject root, IReadOnlySet<string> texts, FaultAt fault)
    {
        var bubbles = new List<SpeechBubble>();
        root.GetComponentsInChildren(bubbles, includeInactive: true);
        foreach (SpeechBubble b in bubbles)
        {
            // A null or empty caption passes, since there is no key to look up.
            if (b.Caption is { Length: > 0 } key && !texts.Contains(key))
            {
                fault(b.GameObject, nameof(SpeechBubble), nameof(SpeechBubble.Caption), $"caption '{key}' is not in the localisation tables");
            }
        }

        if (root.GetComponent<LevelController>() is { winCaption: { Length: > 0 } line } && !texts.Contains(line))
        {
            fault(root, nameof(LevelController), nameof(LevelController.winCaption), $"win line '{line}' is not in the localisation tables");
        }
    }

    /// <summary>A grip names bones and slots its holder's skeleton has; without them the prop would not be where the author put it.</summary>
    private static void CheckGrip(HeldProp prop, GameObject? holder, string? bone, string boneField, string? slot, string slotField, FaultAt fault)
    {
        const string type = nameof(HeldProp);
        GameObject at = prop.GameObject;
        // A holder with neither bone nor slot named is accepted without looking for a skeleton, as
        // there is no name to verify.
        if (holder is null || (bone is null && slot is null))
        {
            return;
        }

        // Covers a holder with no SkeletonAnimation as well as one whose SkeletonData is null. The
        // fault points at the bone field if a bone is named, otherwise at the slot field.
        if (holder.GetComponent<SkeletonAnimation>()?.SkeletonData is not { } data)
        {
            fault(at, type, bone is not null ? boneField : slotField, $"'{holder.Name}' has no skeleton, so it has no bone or slot to hold '{at.Name}' by");
            return;
        }

        if (bone is not null && data.FindBone(bone) is null)
        {
            fault(at, type, boneField, $"skeleton '{data.Name}' has no bone '{bone}'");
        }

        // Tested apart from the bone, so a grip with both names wrong yields two faults.
        if (slot is not null && data.FindSlot(slot) is null)
        {
            fault(at, type, slotField, $"skeleton '{data.Name}' has no slot '{slot}'");
        }
    }

    // Object nodes by the name their objects get: "name", else "id"; chain steps without an id are
    // named after their clip and place, as the loader names them.
    private static void MapObjects(JNode node, Dictionary<string, JNode> places)
    {
        if (node.Kind != JKind.Object)
        {
            return;
        }

        string? id = node["id"]?.Text;
        if (id is not null)
        {
            // TryAdd keeps the first node for a name, parents before children, so faults on a
            // later object of the same name point at the first. A node without an id is not
            // recorded, but its children are still visited.
            places.TryAdd(node["name"]?.Text ?? id, node);
        }

        if (node["children"]?.Items is { } children)
        {
            foreach (JNode child in children)
            {
                MapObjects(child, places);
            }
        }

        if (id is not null && node["chain"]?["steps"]?.Items is { } steps)
        {
            for (int i = 0; i < steps.Count; i++)
            {
                // A step without "parallel" is treated as a group of one, so both forms share the
                // loop below.
                List<JNode> step = steps[i]["parallel"]?.Items ?? [steps[i]];
                for (int j = 0; j < step.Count; j++)
                {
                    // Places count from 1. Under id "door", a lone second step becomes "door/2",
                    // and the second member of a parallel third step "door/3.2"; a parallel group
                    // with one member gets the short form, "door/3".
                    string stepId = step[j]["id"]?.Text ?? (step.Count == 1 ? $"{id}/{i + 1}" : $"{id}/{i + 1}.{j + 1}");
                    places.TryAdd(step[j]["name"]?.Text ?? stepId, step[j]);
                }
            }
        }
    }
}
