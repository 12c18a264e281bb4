namespace Orvanta.Platform.Ads;

/// <summary>Settings for one mediated network of a rewarded-video request.</summary>
public sealed record MediationSetting(string Network, IReadOnlyDictionary<string, string> Values);
