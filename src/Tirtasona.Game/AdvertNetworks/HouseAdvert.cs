namespace Tirtasona.AdvertNetworks;

/// <summary>One house advert: a headline, a line of text, the card picture it is drawn with, an optional web address, and the placements it serves.</summary>
public sealed record HouseAdvert(string Name, string Headline, string Text, string Card, string? Url, IReadOnlyList<string> Placements);
