using Engine;

/// <summary>
/// The scene's placeholder for the publisher's web views. It holds nothing and does nothing: the web views are
/// opened through <see cref="RKSDK"/>, and the component stays so that scenes that carry it still load.
/// </summary>
public sealed class RKWebViewManager : Behaviour;
