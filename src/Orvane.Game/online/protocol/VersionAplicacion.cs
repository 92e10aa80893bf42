using Orvane.Core.UI;
using Orvane.Protocol;
using Plataforma = Orvane.Core.Device.Platform;

namespace Orvane.Game.Online.Protocol;

/// <summary>The version settings: per-platform version text and store page addresses.</summary>
public sealed class VersionAplicacion : DataAsset
{
    public string StoreAndroid = "";
    public string versionAndroid = "0";
    public string StoreIos = "";
    public string versionIos = "0";

    /// <summary>
    /// The login's "V" and "P" for <paramref name="plataforma"/>: the Android version and "ANDROID" on Android and
    /// in the authoring tools, the iOS version and "IOS" on iOS, null elsewhere (neither field is sent).
    /// </summary>
    public (string V, string P)? CamposLogin(Plataforma plataforma) => plataforma switch
    {
        Plataforma.Android or Plataforma.Editor => (versionAndroid ?? "", Words.Android),
        Plataforma.IOS => (versionIos ?? "", Words.Ios),
        _ => null,
    };
}
