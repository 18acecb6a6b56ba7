namespace Loft.Game.Rewards;

/// <summary>The callback type of <see cref="RewardedVideoController.OnRewardedVideoControllerLoad"/>.</summary>
public delegate void RVLoadedEvent();
