using System.Xml;

namespace Splotch.Host.Sprites;

/// <summary>
/// Reads a sprite file as plain XML before the SVG library sees it: a sprite may only reference its
/// own elements, so no file can make the game open a network address or read files outside its
/// content, and a bounded nesting depth keeps a hostile file from exhausting the stack.
/// </summary>
public static class SvgSafety
{
    /// <summary>Far deeper than any drawing needs; the SVG library walks elements recursively.</summary>
    public const int MaxDepth = 64;

    /// <summary>What is wrong with the file, with its line, or null when it is safe to parse.</summary>
    public static (int Line, string Problem)? Check(string path)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
        };
        using var reader = XmlReader.Create(path, settings);
        var lineInfo = (IXmlLineInfo)reader;
        try
        {
            while (reader.Read())
            {
                if (reader.NodeType == XmlNodeType.ProcessingInstruction && reader.Name == "xml-stylesheet")
                {
                    return (lineInfo.LineNumber, "an external style sheet is not allowed: put styles inside the file");
                }
                if (reader.NodeType != XmlNodeType.Element)
                {
                    continue;
                }
                if (reader.Depth >= MaxDepth)
                {
                    return (lineInfo.LineNumber, $"elements nest deeper than {MaxDepth} levels");
                }
                if (reader.LocalName == "style" && !reader.IsEmptyElement)
                {
                    var line = lineInfo.LineNumber;
                    var css = reader.ReadInnerXml();
                    if (css.Contains("@import", StringComparison.OrdinalIgnoreCase) || HasOutsideUrl(css))
                    {
                        return (line, "a style reaches outside the file (@import or url() to another file)");
                    }
                    continue;
                }
                if (FindOutsideReference(reader) is { } problem)
                {
                    return (lineInfo.LineNumber, problem);
                }
            }
        }
        catch (XmlException exception)
        {
            return (Math.Max(1, exception.LineNumber), "broken SVG: " + exception.Message);
        }
        return null;
    }

    private static string? FindOutsideReference(XmlReader element)
    {
        var elementName = element.LocalName;
        if (!element.MoveToFirstAttribute())
        {
            return null;
        }
        do
        {
            var value = element.Value.Trim();
            if (element.LocalName == "href" && !IsInside(value))
            {
                return $"<{elementName}> refers to '{value}': a sprite may only refer to its own elements (href=\"#id\")";
            }
            if (HasOutsideUrl(value))
            {
                return $"attribute '{element.Name}' refers to '{value}': a sprite may only refer to its own elements (url(#id))";
            }
        }
        while (element.MoveToNextAttribute());
        element.MoveToElement();
        return null;
    }

    /// <summary>A reference to an element of the same file, or data carried inside it.</summary>
    private static bool IsInside(string reference) =>
        reference.StartsWith('#') || reference.StartsWith("data:", StringComparison.OrdinalIgnoreCase);

    private static bool HasOutsideUrl(string text)
    {
        for (var at = text.IndexOf("url(", StringComparison.OrdinalIgnoreCase); at >= 0; at = text.IndexOf("url(", at + 4, StringComparison.OrdinalIgnoreCase))
        {
            var target = text[(at + 4)..].TrimStart().TrimStart('\'', '"');
            if (!IsInside(target))
            {
                return true;
            }
        }
        return false;
    }
}
