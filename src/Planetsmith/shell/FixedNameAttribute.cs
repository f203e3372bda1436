namespace Planetsmith.Shell;

/// <summary>
/// A name that must not be renamed or removed although the code may not need it: saved data, a peer,
/// the screens' wiring or code written against the app relies on it as it is, odd spelling and all.
/// </summary>
[AttributeUsage(AttributeTargets.All, Inherited = false)]
public sealed class FixedNameAttribute : Attribute;
