namespace Vantrel.Core;

/// <summary>The value of a paid app-open impression, in micros of the currency.</summary>
public readonly record struct AppOpenAdValue(long ValueMicros, string CurrencyCode);
