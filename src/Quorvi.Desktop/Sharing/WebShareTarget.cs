using Quorvi.App.Sharing;

namespace Quorvi.Desktop.Sharing;

/// <summary>A service that a send intent reaches on a desktop through its web site.</summary>
/// <param name="Package">The phone app's package the share route addresses.</param>
/// <param name="AcceptsType">The MIME type of an unaddressed send intent it takes.</param>
/// <param name="TakesMessage">Its page is given the message (the others only get the picture).</param>
public sealed record WebShareTarget(string Name, string Package, string AcceptsType, bool TakesMessage, Func<string?, string> Page)
{
    public const string TwitterCompose = "https://twitter.com/intent/tweet?text=";
    public const string FacebookSite = "https://www.facebook.com/";
    public const string InstagramSite = "https://www.instagram.com/";

    public static readonly WebShareTarget Twitter = new("Twitter", SocialSharingController.TWITTER_PACKAGE, "text/plain", true,
        message => TwitterCompose + Uri.EscapeDataString(message ?? ""));
    public static readonly WebShareTarget Facebook = new("Facebook", SocialSharingController.FACEBOOK_PACKAGE, "image/*", false, _ => FacebookSite);
    public static readonly WebShareTarget Instagram = new("Instagram", SocialSharingController.INSTAGRAM_PACKAGE, "image/*", false, _ => InstagramSite);

    /// <summary>The packages the desktop reports as installed: the picture-only routes, which address them.</summary>
    public static bool Installed(string package) => package == Facebook.Package || package == Instagram.Package;

    /// <summary>The service an intent goes to: by its package, or, when it has none, the one service taking its type.</summary>
    public static WebShareTarget? For(string? package, string? type)
    {
        if (package != null)
        {
            return new[] { Twitter, Facebook, Instagram }.FirstOrDefault(t => t.Package == package);
        }
        // Only Twitter takes a text send; a picture send without a package could be for either picture site.
        return type == Twitter.AcceptsType ? Twitter : null;
    }
}
