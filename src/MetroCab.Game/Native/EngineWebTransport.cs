using System.Collections.Generic;

namespace MetroCab.Game;

/// <summary>The engine's web layer behind <see cref="GameWeb"/>.</summary>
public sealed class EngineWebTransport : IWebTransport
{
    public static readonly EngineWebTransport Instance = new();

    public WebCall Get(string url) => Unavailable.Call;

    public WebCall Post(string url, IReadOnlyList<KeyValuePair<string, string>> form) => Unavailable.Call;

    sealed class Unavailable : WebCall
    {
        public static readonly Unavailable Call = new();
        public override bool isDone => true;
        public override bool isError => true;
        public override string text => "";
        public override byte[]? bytes => null;
    }
}
