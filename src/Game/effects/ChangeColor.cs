using Quorve.Platform;

/// <summary>
/// A random colour for a networked object: the phone that owns it picks one and sends it to every
/// phone, players who join later included; each applies it to the material's "_Color".
/// </summary>
public sealed class ChangeColor : Component, IRpcReceiver, IMultiplayerCallbacks
{
    public const string RpcName = "ChangeColour";

    public NetworkView? view;

    protected override void Awake() => Runtime.Multiplayer.AddCallbackTarget(this);

    protected override void OnDestroy() => Runtime.Multiplayer.RemoveCallbackTarget(this);

    protected override void Start()
    {
        view = GameObject.GetComponent<NetworkView>();
        Pick();
    }

    /// <summary>A scene that moves to a room of its own (chess finds its opponent's room) picks again there.</summary>
    void IMultiplayerCallbacks.OnJoinedRoom() => Pick();

    private void Pick()
    {
        if (view is null || !view.IsMine || !Runtime.Multiplayer.InRoom)
        {
            return;
        }

        (float r, float g, float b) = FromHsv(Runtime.Random.Value, Runtime.Random.Value, Runtime.Random.Value);
        view.Rpc(RpcName, RpcTarget.AllBuffered, (double)r, (double)g, (double)b);
    }

    public void ChangeColour(float red, float green, float blue) =>
        GameObject.Material.SetColor(Material.MainColor, Rgba.FromUnit(red, green, blue, 1f));

    void IRpcReceiver.OnRpc(string method, object?[] args, RpcInfo info)
    {
        // The colour comes from another phone: three numbers, each kept within 0 to 1.
        if (method != RpcName || args is not [var red, var green, var blue] || !IsNumber(red) || !IsNumber(green) || !IsNumber(blue))
        {
            return;
        }

        ChangeColour(Unit(red), Unit(green), Unit(blue));
    }

    /// <summary>Hue, saturation and value in 0..1 to red, green and blue in 0..1.</summary>
    public static (float R, float G, float B) FromHsv(float h, float s, float v)
    {
        float sector = Math.Clamp(h, 0f, 1f) * 6f;
        int i = (int)MathF.Floor(sector) % 6;
        float f = sector - MathF.Floor(sector);
        float p = v * (1 - s);
        float q = v * (1 - (s * f));
        float t = v * (1 - (s * (1 - f)));
        return i switch
        {
            0 => (v, t, p),
            1 => (q, v, p),
            2 => (p, v, t),
            3 => (p, q, v),
            4 => (t, p, v),
            _ => (v, p, q),
        };
    }

    private static bool IsNumber(object? value) => value is int or long or double && double.IsFinite(Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture));

    private static float Unit(object? value) => Math.Clamp((float)Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture), 0f, 1f);
}
