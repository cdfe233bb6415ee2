using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>What the promotions add to the main menu: the carousel in the corner group the menu leaves for it.</summary>
public static class MainMenuMonetization
{
    public const float CornerX = 1206f, CornerY = 588f;

    public static void AddTo(Transform mainPage)
    {
        var group = mainPage.Find("CrossPromotion") ?? mainPage;
        PromoCarousel.Build(group, CornerX, CornerY);
    }
}
