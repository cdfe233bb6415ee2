/*
 * Turns the game's GET and POST calls into engine web requests and returns them wrapped as
 * WebCall, so scripts can yield on them without handling the engine's type.
 */
using System.Collections.Generic;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The engine's web layer behind <see cref="GameWeb"/>.</summary>
public sealed class EngineWebTransport : IWebTransport
{
    public static readonly EngineWebTransport Instance = new();

    public WebCall Get(string url) => new Call(WebRequest.Get(url));

    public WebCall Post(string url, IReadOnlyList<KeyValuePair<string, string>> form)
    {
        var f = new WebForm();
        for (int i = 0; i < form.Count; i++) f.AddField(form[i].Key, form[i].Value);
        return new Call(WebRequest.Post(url, f));
    }

    sealed class Call : WebCall
    {
        readonly WebRequest _r;
        public Call(WebRequest r) => _r = r;
        /// <summary>
        /// Read live from the request; the inherited keepWaiting is its negation, so a yielding
        /// coroutine resumes once this turns true.
        /// </summary>
        public override bool isDone => _r.isDone;
        public override bool isError => _r.isError;
        public override string text => _r.text;
        public override byte[]? bytes => _r.bytes;
    }
}
