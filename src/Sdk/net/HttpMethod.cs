namespace PellixNS;

/// <summary>The request methods an <see cref="HttpBean"/> names.</summary>
public static class HttpMethod
{
    public const string GET = "GET";
    public const string POST = "POST";
    public const string POSTJSON = "POSTJSON";
}
