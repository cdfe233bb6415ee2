using System.Runtime.CompilerServices;
using MetroCab.Engine;

namespace MetroCab.Game;

static class GameContentInit
{
    // The game's interface pictures must be in the default atlas before anything paints it, whether the game
    // is started by the desktop program, a benchmark or a test; the first touch of any game type runs this.
#pragma warning disable CA2255 // a library's module initializer is exactly what is wanted here
    [ModuleInitializer]
    internal static void Init()
    {
        GameAtlasArt.Register();
        LeaderboardAtlasArt.Register();
        UIAtlas.AddPictures(HudAtlasArt.AddTo);
        UIAtlas.AddPictures(MenuAtlasArt.AddTo);
        UIAtlas.AddPictures(StoreAtlasArt.AddTo);
    }
#pragma warning restore CA2255
}
