namespace Pelo.Hubkit;

/// <summary>The host asks the game to open an address.</summary>
public delegate void OnOpenURLDelegate(string url);

/// <summary>A web view followed a link of the app's own scheme.</summary>
public delegate void WebNavigationCallback(string url);

/// <summary>The host hands the opening of the grown-ups page to the game.</summary>
public delegate void DeferOpenWebCallback(string url);
