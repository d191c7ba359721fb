using KaiteAtete.Core;
using KaiteAtete.Platform;

namespace KaiteAtete.Lobby;

/// <summary>The topic list resource "Odai" as read: its "results" array; other members are ignored.</summary>
public sealed class InputJson
{
    public const string RESOURCE = "Odai";

    public Results[] results = [];

    public static InputJson Load() => JsonUtility.FromJson<InputJson>(TextResources.Load(RESOURCE));
}
