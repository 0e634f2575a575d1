namespace Legwork.Game;

/// <summary>
/// A callback with no arguments and no result, run when some work ends: a screen stack's close-all, a
/// camera blend, a timed scale, the load screen. The one declaration every subsystem uses.
/// </summary>
public delegate void VoidCall();
