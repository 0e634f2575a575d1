using System.Text;

namespace Legwork.Engine.Input;

/// <summary>
/// Reads lines with a length limit, so a file without line breaks (or /dev/zero) is refused after a few
/// characters instead of being read into memory whole. '\n' ends a line; a '\r' before it is dropped.
/// </summary>
internal sealed class BoundedLineReader(TextReader reader, int maxLength)
{
    public enum Result { Line, TooLong, End }

    private readonly char[] buffer = new char[4096];
    private readonly StringBuilder line = new();
    private int start, end;

    public Result Next(out string text)
    {
        line.Clear();
        text = "";
        while (true)
        {
            if (start == end)
            {
                end = reader.Read(buffer, 0, buffer.Length);
                start = 0;
                if (end <= 0)
                {
                    end = 0;
                    if (line.Length == 0) return Result.End;
                    text = Trimmed();
                    return Result.Line;
                }
            }
            var newline = Array.IndexOf(buffer, '\n', start, end - start);
            var stop = newline < 0 ? end : newline;
            if (line.Length + (stop - start) > maxLength + 1) return Result.TooLong; // +1: a '\r' before the break
            line.Append(buffer, start, stop - start);
            if (newline < 0)
            {
                start = end;
                continue;
            }
            start = newline + 1;
            text = Trimmed();
            if (text.Length > maxLength) return Result.TooLong;
            return Result.Line;
        }
    }

    private string Trimmed()
    {
        if (line.Length > 0 && line[^1] == '\r') line.Length--;
        return line.ToString();
    }
}
