using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Marks the engine object of the garage scene; it has no behaviour of its own.</summary>
public sealed class Controller_Engine : Behaviour { }

/// <summary>Marks a licence picture; it has no behaviour of its own.</summary>
public sealed class Controller_Licence : Behaviour { }
