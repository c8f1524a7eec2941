using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Fivefold.Engine;

namespace PellixNS;

/// <summary>The device's identity as the SDK reports it with every log record.</summary>
public sealed class StaticInfo
{
    public string gameName = "";
    public string pn = "";
    public string deviceid = "";
    public string appVersion = "";
    public string platform = "";
    public string idfa = "";
    public string idfv = "";
    public string android_id = "";
    public string attrid = "";
    public string uid = "";
    public string sessionId = "";

    /// <summary>A bare identity (tests fill the fields they need).</summary>
    public StaticInfo() { }

    /// <summary>The identity of this install and run.</summary>
    public StaticInfo(string gameName, string attrid, World? world = null)
    {
        this.gameName = gameName ?? "";
        this.attrid = attrid ?? "";
        pn = PellixSettings.PackageName;
        deviceid = DeviceIdentity.Get(world);
        appVersion = PellixSettings.AppVersion.Length > 0 ? PellixSettings.AppVersion : AssemblyVersion();
        platform = CurrentPlatform();
        // The desktop has no advertising id and no "android_id": empty, as for a failed lookup.
        idfa = "";
        android_id = "";
        sessionId = deviceid + "_" + PellixBase.GetTimestamp() + "_" + Random.Shared.Next(0, 100);
    }

    /// <summary>The operating system the app runs on: "linux", "windows", "macos" (or its own name).</summary>
    public static string CurrentPlatform()
    {
        if (OperatingSystem.IsLinux()) return "linux";
        if (OperatingSystem.IsWindows()) return "windows";
        if (OperatingSystem.IsMacOS()) return "macos";
        return RuntimeInformation.OSDescription.Split(' ')[0].ToLowerInvariant();
    }

    /// <summary>The identity as a JSON object, keys in their fixed order.</summary>
    public string toJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, SdkJson.Options))
        {
            w.WriteStartObject();
            w.WriteString("gameName", gameName);
            w.WriteString("deviceId", deviceid);
            w.WriteString("pn", pn);
            w.WriteString("appVersion", appVersion);
            w.WriteString("platform", platform);
            w.WriteString("idfa", idfa);
            w.WriteString("uid", uid);
            w.WriteString("idfv", idfv);
            w.WriteString("androidId", android_id);
            w.WriteString("attrid", attrid);
            w.WriteString("sessionId", sessionId);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static string AssemblyVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(StaticInfo).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info)) return info.Split('+')[0];
        return asm.GetName().Version?.ToString() ?? "";
    }
}
