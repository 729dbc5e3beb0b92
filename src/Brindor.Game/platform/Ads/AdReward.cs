namespace Brindor.Game.Platform.Ads;

/// <summary>What a rewarded video says it earned: an amount of a reward type.</summary>
public readonly record struct AdReward(string Type, double Amount);
