using System.Text.Encodings.Web;
using System.Text.Json;

namespace PellixNS;

/// <summary>How the SDK writes JSON: texts as they are (no \u escapes for quotes or accents), still valid JSON.</summary>
internal static class SdkJson
{
    public static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}
