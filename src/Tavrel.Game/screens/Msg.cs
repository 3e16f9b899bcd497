using System.Numerics;

namespace Velmora;

/// <summary>
/// A message to show as a toast: an editor asset or one made at run time. Shared and mutable:
/// showing copies nothing, so a change to an asset's field holds for every later show of it.
/// </summary>
public sealed class Msg
{
    public string msgText = "";

    /// <summary>Seconds of real time the toast takes to appear; its fade-out adds 1 second.</summary>
    public float msgTime;

    /// <summary>Width (x) and height (y) of the toast, in interface units.</summary>
    public Vector2 size;

    /// <summary>
    /// The plain sentence shown under <see cref="msgText"/>, when the one made from the text alone
    /// (<see cref="PlainMessages.For"/>) would say less than is known (which server could not be reached).
    /// </summary>
    public string? plainText;
}
