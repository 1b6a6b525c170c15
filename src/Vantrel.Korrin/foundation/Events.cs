using Vantrel.Korrin;

namespace Vantrel.Core;

// The catalogue of the game's events. They carry no state of their own; Signals hands out one of each.

/// <summary>The last stage's pass clip finished; the argument is the clip's isSaveHer flag.</summary>
public sealed class WinEvent : ATavEvent<bool>;

/// <summary>A fail clip finished; the argument is the clip's isSaveHer flag.</summary>
public sealed class LoseEvent : ATavEvent<bool>;

/// <summary>Reloads the current stage. Nothing in the game sends it.</summary>
public sealed class StartCurrentStageEvent : ATavEvent;

public sealed class StartLastIntroCurrentStageEvent : ATavEvent;

/// <summary>Argument: id of the stage to start.</summary>
public sealed class StartNextStageEvent : ATavEvent<int>;

/// <summary>Arguments: number of stages shown in the level, level id.</summary>
public sealed class ShowProgressBarEvent : ATavEvent<int, int>;

public sealed class ChangeProgressBarEvent : ATavEvent<ProgressBarItemType>;

/// <summary>Argument: id of the option clip.</summary>
public sealed class ChooseSuccessItem : ATavEvent<int>;

/// <summary>Argument: id of the option clip.</summary>
public sealed class ChooseFailItem : ATavEvent<int>;

public sealed class StopAnimationEvent : ATavEvent;

public sealed class StartAnimationEvent : ATavEvent;

public sealed class SkipIntroEpEvent : ATavEvent;

public sealed class ShowNoAdsPopupEvent : ATavEvent;

public sealed class ResetAllChooseItemButtonEvent : ATavEvent;

public sealed class FinishLoadingEvent : ATavEvent;

/// <summary>Argument: page index the episode scroll view snapped to.</summary>
public sealed class OnChangeValueNameChapterr : ATavEvent<int>;

public sealed class IntersShowCompletedEvent : ATavEvent;

public sealed class FullscreenAdsShownEvent : ATavEvent;

public sealed class FullscreenAdsHiddenEvent : ATavEvent;

public sealed class BannerLoadedEvent : ATavEvent;

public sealed class MAXInitializedEvent : ATavEvent;

public sealed class AppOpenAdLoadedEvent : ATavEvent;

public sealed class AppOpenAdDismissedEvent : ATavEvent;

/// <summary>Test app only. Arguments: clip id, clip type.</summary>
public sealed class TestClipStartEvent : ATavEvent<int, ClipType>;

/// <summary>Test app only. Arguments: clip id, clip type.</summary>
public sealed class TestClipEndEvent : ATavEvent<int, ClipType>;

/// <summary>Test app only. Argument: the stage whose intro clip started.</summary>
public sealed class TestStageStartEvent : ATavEvent<StageController>;

public sealed class TestLevelWinEvent : ATavEvent;

public sealed class TestLevelLoseEvent : ATavEvent;
