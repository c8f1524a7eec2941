using System.Reflection;
using Fivefold.Engine;

namespace PellixNS;

/// <summary>
/// Fans ad revenue and the cash-out review steps out to optional uploaders: objects registered by
/// code, and one object of an optional type looked up by its name when the forwarder starts (only
/// among the app's own assemblies) and then called by method name. Reports before the start are dropped.
/// </summary>
public sealed class PellixThirdUpload
{
    /// <summary>The forwarder of the current world.</summary>
    public static PellixThirdUpload INSANCE => SdkServices.Of(static () => new PellixThirdUpload());

    public static PellixThirdUpload shareInstance() => INSANCE;

    public readonly List<PellixThirdUploader> uploaders = [];
    public readonly List<object> uploaderObjects = [];
    private volatile bool isInited;

    /// <summary>Whether the forwarder has started.</summary>
    public bool IsInited => isInited;

    public void AddUploader(PellixThirdUploader uploader) => uploaders.Add(uploader);

    /// <summary>Starts the forwarder once: finds the optional uploader type and starts every uploader.</summary>
    public void Init(PellixConfig? config)
    {
        if (isInited) return;
        if (config == null)
        {
            PellixBase.Log("ThirdUpload Init failed: config must be not null.");
            return;
        }
        PellixBase.Log("ThirdUpload Init");
        var typeName = PellixSettings.ThirdUploaderTypeName;
        PellixBase.Log($"reflection fullClassName: {typeName};");
        // An empty name means no optional uploader: nothing to look up, nothing to warn about.
        if (typeName.Length == 0) PellixBase.Log("no optional uploader set");
        else AddOptionalUploader(typeName);
        foreach (var u in uploaders) u.Init();
        foreach (var o in uploaderObjects) CallByName(o, "Init");
        isInited = true;
    }

    private void AddOptionalUploader(string typeName)
    {
        try
        {
            var type = FindAppType(typeName);
            if (type != null)
            {
                PellixBase.Log($"reflection can find {typeName};");
                uploaderObjects.Add(Activator.CreateInstance(type)!);
            }
            else
            {
                Log.w($"dd:reflection can not find {typeName}");
            }
        }
        catch (Exception e)
        {
            Log.e($"dd:ThirdUpload: the uploader {typeName} could not be made: {e.Message}");
        }
    }

    public void IncRevenue(float revenue)
    {
        if (!isInited) return;
        PellixBase.Log("ThirdUpload IncRevenue");
        foreach (var u in uploaders) u.IncRevenue(revenue);
        foreach (var o in uploaderObjects) CallByName(o, "IncRevenue", revenue);
    }

    public void UploadAddToCart(float price, string currency, string itemId)
    {
        if (!isInited) return;
        PellixBase.Log("ThirdUpload UploadAddToCart");
        foreach (var u in uploaders) u.UploadAddToCart(price, currency, itemId);
        foreach (var o in uploaderObjects) CallByName(o, "UploadAddToCart", price, currency, itemId);
    }

    public void UploadInitCheckout(float price, string currency, string itemId)
    {
        if (!isInited) return;
        PellixBase.Log("ThirdUpload UploadInitCheckout");
        foreach (var u in uploaders) u.UploadInitCheckout(price, currency, itemId);
        foreach (var o in uploaderObjects) CallByName(o, "UploadInitCheckout", price, currency, itemId);
    }

    /// <summary>
    /// The type of that full name in one of the app's own assemblies (already loaded, named
    /// "Fivefold" or "Fivefold.*"); a class with a public constructor without parameters. Nothing
    /// is loaded from elsewhere, so a setting cannot bring outside code in.
    /// </summary>
    internal static Type? FindAppType(string fullName)
    {
        if (string.IsNullOrWhiteSpace(fullName)) return null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !IsAppAssembly(asm)) continue;
            var t = asm.GetType(fullName, throwOnError: false, ignoreCase: false);
            if (t is { IsClass: true, IsAbstract: false } && t.GetConstructor(Type.EmptyTypes) != null) return t;
        }
        return null;
    }

    private static bool IsAppAssembly(Assembly asm)
    {
        var name = asm.GetName().Name ?? "";
        return name == "Fivefold" || name.StartsWith("Fivefold.", StringComparison.Ordinal);
    }

    /// <summary>Calls the public method <paramref name="method"/> of <paramref name="target"/>; a missing method is a warning, a failure a log line.</summary>
    internal static void CallByName(object target, string method, params object[] args)
    {
        var type = target.GetType();
        var m = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(x => x.Name == method && x.GetParameters().Length == args.Length);
        if (m == null)
        {
            Log.w($"dd:can not call {type.FullName}.{method}");
            return;
        }
        try
        {
            m.Invoke(target, args);
        }
        catch (Exception e)
        {
            Log.e($"dd:ThirdUpload {type.FullName}.{method} failed: {(e as TargetInvocationException)?.InnerException?.Message ?? e.Message}");
        }
    }
}
