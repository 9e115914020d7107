namespace Pelo.Hubkit;

/// <summary>The host asks the game to open an address.</summary>
public delegate void OnOpenURLDelegate(string url);

/// <summary>A web view followed a link of the app's own scheme.</summary>
public delegate void WebNavigationCallback(string url);

/// <summary>The host hands the opening of the grown-ups page to the game.</summary>
public delegate void DeferOpenWebCallback(string url);

/// <summary>The end of a cross-promotion load, with the service that ran it.</summary>
public delegate void ServiceCallback(Service service);

/// <summary>The end of a promo tile load; the message is empty on the kit's own loads.</summary>
public delegate void PromoCallback(Promo promo, string? message);

/// <summary>The parental lock has closed: whether the last two-finger swipe went the asked way.</summary>
public delegate void ParentalLockDelegate(bool success);
