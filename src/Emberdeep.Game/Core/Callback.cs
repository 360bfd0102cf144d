namespace Emberdeep.Game.Core;

// The callback family of the event bus. They are declared without variance on purpose: a listener over a
// derived payload type is a different signature, and the bus compares signatures by exact delegate type.

/// <summary>A bus listener without arguments.</summary>
public delegate void Callback();

/// <summary>A bus listener with one argument.</summary>
public delegate void Callback<T>(T arg1);

/// <summary>A bus listener with two arguments.</summary>
public delegate void Callback<T, U>(T arg1, U arg2);

/// <summary>A bus listener with three arguments.</summary>
public delegate void Callback<T, U, V>(T arg1, U arg2, V arg3);
