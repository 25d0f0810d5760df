namespace Lompat.Engine;

/// <summary>
/// A 32-bit integer owned by the host: the host's value reaches every client when it changes and
/// when a client first receives the object. A client may change its own copy; that stays local.
/// </summary>
public sealed class SyncInt
{
    private int value;

    public SyncInt(int initial = 0) => value = initial;

    public int Value
    {
        get => value;
        set
        {
            if (this.value == value)
            {
                return;
            }

            this.value = value;
            Dirty = true;
        }
    }

    /// <summary>Changed since the host last sent it; only the host's flag is read.</summary>
    internal bool Dirty { get; set; }

    /// <summary>A value that came from the host: replaces the local copy without marking it changed.</summary>
    internal void Receive(int fromHost) => value = fromHost;

    public static implicit operator int(SyncInt s) => s.value;

    public override string ToString() => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
