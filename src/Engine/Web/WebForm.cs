namespace Engine;

/// <summary>A form that scripts fill and post as multipart/form-data: text fields and files.</summary>
public sealed class WebForm
{
    internal readonly List<(string Name, string Value)> Fields = new();
    internal readonly List<(string Name, byte[] Data, string FileName, string MimeType)> Files = new();

    /// <summary>Adds a text field; the name may not be empty, and a null value is sent empty.</summary>
    public void AddField(string fieldName, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        Fields.Add((fieldName, value ?? ""));
    }

    /// <summary>Adds a number as a text field, written without separators.</summary>
    public void AddField(string fieldName, int value) => AddField(fieldName, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A file part; without a file name it is named after the field.</summary>
    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        ArgumentNullException.ThrowIfNull(contents);
        Files.Add((fieldName, contents, string.IsNullOrEmpty(fileName) ? fieldName + ".dat" : fileName, string.IsNullOrEmpty(mimeType) ? "application/octet-stream" : mimeType));
    }

    internal HttpContent ToContent()
    {
        var content = new MultipartFormDataContent();
        foreach (var (name, value) in Fields) content.Add(new StringContent(value), name);
        foreach (var (name, data, file, mime) in Files)
        {
            var part = new ByteArrayContent(data);
            part.Headers.TryAddWithoutValidation("Content-Type", mime);
            content.Add(part, name, file);
        }
        return content;
    }
}
