namespace Server.Events;

/// <param name="RequiredVersion">The version rule the client applies ("VU"): "true" never asks for an update.</param>
/// <param name="UpdateAddress">The store page the update button opens ("VUAd").</param>
/// <param name="AdsVersion">The current sponsor manifest version ("AdsV").</param>
public sealed record UpdateNotice(string RequiredVersion = "true", string UpdateAddress = "", int AdsVersion = 0);
