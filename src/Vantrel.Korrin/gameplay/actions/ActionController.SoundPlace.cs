using Vantrel.Engine;
using Vantrel.Engine.Audio;
using Vantrel.Engine.Graphics;

namespace Vantrel.Korrin;

// Where a sound action's sound happens, so it plays from that side of the screen.
public sealed partial class ActionController
{
    private GameObject? _soundPlace;
    private bool _soundPlaceFound;

    /// <summary>
    /// The pan of this action's sound now: by the screen x of the object it comes from (the first of
    /// <see cref="goTarget"/>, else what the other actions of its step act on); centred when nothing is.
    /// </summary>
    internal float SoundPan()
    {
        if (!_soundPlaceFound)
        {
            _soundPlace = FindSoundPlace();
            _soundPlaceFound = true;
        }

        return _soundPlace is { IsAlive: true } place ? ScreenPan.Of(World, place.Transform.Position) : 0f;
    }

    private GameObject? FindSoundPlace()
    {
        if (FirstAlive(goTarget) is { } own)
        {
            return own;
        }

        // A chain names the actions of one step "<clip>/<step>.<n>" under the clip's object: the step's
        // first action that moves, animates, shakes, shows or fades something says where the sound is.
        string name = GameObject.Name;
        int dot = name.LastIndexOf('.');
        if (dot <= 0 || name.IndexOf('/', StringComparison.Ordinal) < 0 || GameObject.Transform.Parent is not { } parent)
        {
            return null;
        }

        ReadOnlySpan<char> step = name.AsSpan(0, dot + 1);
        for (int i = 0; i < parent.ChildCount; i++)
        {
            GameObject sibling = parent.GetChild(i).GameObject;
            if (sibling != GameObject && sibling.Name.AsSpan().StartsWith(step, StringComparison.Ordinal)
                && sibling.GetComponent<ActionController>() is { } action && action.ActsOn() is { } place)
            {
                return place;
            }
        }

        return null;
    }

    /// <summary>The object this action visibly acts on, if its type is one that shows where something happens.</summary>
    private GameObject? ActsOn() => actionType switch
    {
        ActionType.Move or ActionType.MoveBy or ActionType.Jump or ActionType.Scale or ActionType.Rotation => FirstAlive(goTarget),
        ActionType.Active when valueBoolTo => FirstAlive(goTarget),
        ActionType.Anim or ActionType.MoveCombo => animationGO is { IsDestroyed: false } a ? a.GameObject : null,
        ActionType.Shake => goCamera is { IsAlive: true } g && g.GetComponent<Camera>() is null ? g : null,
        ActionType.Fade => LstSprite.Count > 0 && LstSprite[0] is { IsDestroyed: false } s ? s.GameObject : null,
        _ => null,
    };

    private static GameObject? FirstAlive(List<GameObject?> objects)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i] is { IsAlive: true } o)
            {
                return o;
            }
        }

        return null;
    }
}
