namespace Vantor.Service;

/// <summary>
/// Where the game points players outside itself, all in one place: the designer's mail, the game's
/// store page and the gift shop. Changing a build's addresses is changing these lines.
/// </summary>
public static class GameAddresses
{
    public const string DesignerMail = "designer@vantor.example";
    public const string StorePage = "https://vantor.example/store/apps/details";
    public const string PackageId = "example.vantor.climb";
    public const string GiftShop = "https://vantor.example/shop";

    public static string Review => $"{StorePage}?id={Uri.EscapeDataString(PackageId)}";
}
