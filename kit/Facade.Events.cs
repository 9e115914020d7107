/*
 * Exposes the controller's events as static ones without storing any handler in the facade. Each
 * accessor wraps its += or -= in a lambda, and Subscribe runs that lambda on the current
 * controller. Handlers therefore belong to that controller instance and do not carry over to a
 * later one. The close-button event checks the platform first.
 */
using Pelo.Platform.Runtime;

namespace Pelo.Hubkit;

// Subscribers go to the controller's events of the same name, under the facade's lock;
// with no controller, adding and removing do nothing.
public static partial class Facade
{
    /// <summary>
    /// Reading Kit can create the controller, so a first subscription may start the kit; this
    /// happens before the lock is taken. The one reference serves both the null check and the
    /// change.
    /// </summary>
    static void Subscribe(Action<Controller> change)
    {
        var c = Kit;
        if (c == null) return;
        lock (Lock) change(c!);
    }

    public static event Action OnPromoWebViewWillAppear
    {
        add => Subscribe(c => c.OnPromoWebViewWillAppear += value);
        remove => Subscribe(c => c.OnPromoWebViewWillAppear -= value);
    }

    public static event Action OnPromoWebViewDidDisappear
    {
        add => Subscribe(c => c.OnPromoWebViewDidDisappear += value);
        remove => Subscribe(c => c.OnPromoWebViewDidDisappear -= value);
    }

    public static event Action OnParentsWebViewWillAppear
    {
        add => Subscribe(c => c.OnParentsWebViewWillAppear += value);
        remove => Subscribe(c => c.OnParentsWebViewWillAppear -= value);
    }

    public static event Action OnParentsWebViewDidDisappear
    {
        add => Subscribe(c => c.OnParentsWebViewDidDisappear += value);
        remove => Subscribe(c => c.OnParentsWebViewDidDisappear -= value);
    }

    /// <summary>Raised when a web view is about to appear (the controller's OnWebViewDidAppear).</summary>
    public static event Action OnWebViewWillAppear
    {
        add => Subscribe(c => c.OnWebViewDidAppear += value);
        // Must name the same controller event as the add accessor, or the handler would stay
        // attached.
        remove => Subscribe(c => c.OnWebViewDidAppear -= value);
    }

    public static event Action OnWebViewDidDisappear
    {
        add => Subscribe(c => c.OnWebViewDidDisappear += value);
        remove => Subscribe(c => c.OnWebViewDidDisappear -= value);
    }

    public static event WebNavigationCallback OnWebNavigation
    {
        add => Subscribe(c => c.OnWebNavigation += value);
        remove => Subscribe(c => c.OnWebNavigation -= value);
    }

    public static event DeferOpenWebCallback DeferOpenWebView
    {
        add => Subscribe(c => c.DeferOpenWebView += value);
        remove => Subscribe(c => c.DeferOpenWebView -= value);
    }

    /// <summary>Only the Panasonic build has the in-flight close button; elsewhere subscribing is an error.</summary>
    public static event Action OnCloseButtonClicked
    {
        // The vendor check comes first, so another platform gets the exception even when there is
        // no controller to subscribe to.
        add { RequirePanasonic(); Subscribe(c => c.OnCloseButtonClicked += value); }
        remove { RequirePanasonic(); Subscribe(c => c.OnCloseButtonClicked -= value); }
    }

    /// <summary>
    /// Unsubscribing throws on other vendors too, so shared teardown code must test the platform
    /// before removing a handler.
    /// </summary>
    static void RequirePanasonic()
    {
        if (GetActivePlatform() != Vendor.Panasonic)
            throw new InvalidOperationException("OnCloseButtonClicked is only meant to be used with vendor Panasonic.");
    }
}
