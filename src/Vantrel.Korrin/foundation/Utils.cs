using System.Globalization;
using Vantrel.Ads;
using Vantrel.Config;
using Vantrel.Engine;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Korrin;

namespace Vantrel.Core;

/// <summary>Shared constants, the QA switches, screen metrics and small operations.</summary>
public static class Utils
{
    /// <summary>Aspect of a 9:16 screen after rounding to two decimals.</summary>
    public const float ASPECT_RATIO_FULL_HD = 0.56f;

    /// <summary>Aspect at or below which a screen counts as very long.</summary>
    public const float ASPECT_RATIO_LONG_DEVICE = 0.5f;

    /// <summary>9:19; kept for reference, nothing computes with it.</summary>
    public const float MIN_SUPPORT_RATIO = 0.47368422f;

    public const float MAX_BACKGROUND_WIDTH = 1080f;
    public const float MAX_BACKGROUND_HEIGHT = 2280f;

    /// <summary>Default height of the option row.</summary>
    public const float CHOOSE_STAGE_OPTION_POS_Y = 180f;

    /// <summary>Height above which the banner also lifts the start text.</summary>
    public const float START_TEXT_POS_Y = 300f;

    public const float CHOOSE_STAGE_OPTION_GAP_Y_BOLD = 20f;
    public const float CHOOSE_STAGE_OPTION_GAP_Y_HD = 30f;
    public const float CHOOSE_STAGE_OPTION_GAP_Y_LONG = 50f;
    public const float CHOOSE_STAGE_OPTION_GAP_Y_SUPER_LONG = 80f;

    /// <summary>Id of every story intro stage.</summary>
    public const int STORY_STAGE_ID = 99;

    public const float CHOOSE_OPTION_SMALL_COEFFICIENT = 0.92f;
    public const float CHOOSE_OPTION_BIG_COEFFICIENT = 1.07f;

    // QA switches of the running world: only the test-build tools set them, in QaSwitches.Current.

    /// <summary>Options are not shuffled and the auto-run hooks of win and lose fire.</summary>
    public static bool IsTestAutoRun => QaSwitches.Current.IsTestAutoRun;

    /// <summary>Choosing an option reports a clip start.</summary>
    public static bool IsTestTimer => QaSwitches.Current.IsTestTimer;

    /// <summary>A finished stage does not start the next one.</summary>
    public static bool IsTestRepeat => QaSwitches.Current.IsTestRepeat;

    /// <summary>The story intro plays even when already watched.</summary>
    public static bool IsTestRepeatStoryIntro => QaSwitches.Current.IsTestRepeatStoryIntro;

    /// <summary>Source of <see cref="Shuffle{T}(IList{T})"/>; tests put a seeded one in <see cref="QaSwitches"/>.</summary>
    public static Random ShuffleRandom => QaSwitches.Current.ShuffleRandom;

    /// <summary>The main camera's aspect (width / height) rounded to two decimals.</summary>
    public static float GetCurrentScreenAspect()
    {
        World world = GameHost.World;
        float aspect = world.MainCamera?.Aspect ?? world.Services.Screen.Aspect;
        return Round(aspect, 2);
    }

    /// <summary>Rounds to <paramref name="digits"/> decimals with ties to even, in the game's own precision.</summary>
    public static float Round(float value, int digits)
    {
        float m = MathF.Pow(10f, digits);
        float v = value * m;
        double integer = Math.Truncate((double)v);
        double fraction = (double)v - integer;
        double result;
        if (v >= 0f)
        {
            result = fraction != 0.5 ? Math.Floor(v + 0.5) : (IsEven(integer) ? integer : integer + 1);
        }
        else
        {
            result = fraction != -0.5 ? Math.Ceiling(v - 0.5) : (IsEven(integer) ? integer : integer - 1);
        }

        return (float)result / m;
    }

    private static bool IsEven(double integer) => Math.IEEERemainder(integer, 2.0) == 0.0;

    /// <summary>The largest orthographic size that keeps the camera inside the 1080 × 2280 background.</summary>
    public static float CalculateOrthographicSize(float screenAspect, float ppu) =>
        MathF.Min(MAX_BACKGROUND_WIDTH / (2f * ppu * screenAspect), MAX_BACKGROUND_HEIGHT / (2f * ppu));

    /// <summary>How far the banner pushes the option row up on this screen.</summary>
    public static float GetBannerOptionsGapY()
    {
        float aspect = GetCurrentScreenAspect();
        if (aspect <= ASPECT_RATIO_LONG_DEVICE)
        {
            return CHOOSE_STAGE_OPTION_GAP_Y_SUPER_LONG;
        }

        if (aspect < ASPECT_RATIO_FULL_HD)
        {
            return CHOOSE_STAGE_OPTION_GAP_Y_LONG;
        }

        return aspect == ASPECT_RATIO_FULL_HD ? CHOOSE_STAGE_OPTION_GAP_Y_HD : CHOOSE_STAGE_OPTION_GAP_Y_BOLD;
    }

    public static void Shuffle<T>(IList<T> list) => Shuffle(list, ShuffleRandom);

    /// <summary>
    /// Shuffles in place so that every entry leaves its place: j is drawn from below the index, never
    /// the index itself. Two entries are always swapped; three always end as a rotation.
    /// </summary>
    public static void Shuffle<T>(IList<T> list, Random random)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(random);
        for (int index = list.Count - 1; index >= 1; index--)
        {
            int j = random.Next(index);
            (list[j], list[index]) = (list[index], list[j]);
        }
    }

    /// <summary>The entries that are not null and, for scene objects and components, not destroyed.</summary>
    public static IEnumerable<T> NoNulls<T>(IEnumerable<T?> sequence) where T : class
    {
        ArgumentNullException.ThrowIfNull(sequence);
        foreach (T? item in sequence)
        {
            switch (item)
            {
                case null:
                case GameObject { IsAlive: false }:
                case Component { IsDestroyed: true }:
                    continue;
                default:
                    yield return item;
                    break;
            }
        }
    }

    /// <summary>
    /// The resource path of a level's template: "LevelNormal/" and the name from the level list when
    /// there is one, else "LevelNormal/Level" and the template number (level id + levelStart).
    /// </summary>
    public static string GetLevelTemplatePath(int levelId, GameConfig config, LevelConfig? levelConfig)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (levelConfig is not null)
        {
            return ObjTag.LevelFolder + levelConfig.GetLevelName(levelId);
        }

        return ObjTag.LevelPath + (levelId + config.levelStart).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The level template of <paramref name="levelId"/>, or null when there is none or it cannot be loaded.</summary>
    public static LevelTemplate? LoadLevelTemplate(int levelId)
    {
        World? world = GameHost.WorldOrNull;
        string path = "";
        try
        {
            GameConfigManager manager = GameConfigManager.Instance;
            path = GetLevelTemplatePath(levelId, manager.GameConfig, manager.LevelConfig);
            ILevelTemplateSource? source = world?.GetService<ILevelTemplateSource>();
            return source?.Load(path);
        }
#pragma warning disable CA1031 // a template that fails to load means "no such level": the caller shows the coming-soon popup
        catch (ContentLoadException e)
        {
            for (int i = 0; i < e.Errors.Count; i++)
            {
                world?.Log.Engine(LogLevel.Error, e.Errors[i].ToString());
            }

            return null;
        }
        catch (Exception e)
#pragma warning restore CA1031
        {
            world?.Log.Engine(LogLevel.Error, $"{path}: error: level template failed to load: {e.Message}");
            return null;
        }
    }

    /// <summary>False without internet; otherwise whether the ad manager has a rewarded video ready.</summary>
    public static bool RewardedAdsAvailable()
    {
        if (!GameHost.World.Services.Platform.InternetReachable)
        {
            return false;
        }

        return AdManagerFactory.GetAdManager().IsRewardedVideoAvailable();
    }

    /// <summary>Always false on this platform.</summary>
    public static bool IsIOS145AndAbove() => false;
}
