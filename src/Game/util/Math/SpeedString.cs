/// <summary>
/// A fixed-capacity text that is appended to in place, for texts that change every frame: the one
/// text object it hands out shows the appended characters followed by NUL up to the capacity.
/// </summary>
public sealed class SpeedString
{
    private readonly string string_base;
    private readonly char[] int_parser = new char[48];
    private int count;

    public SpeedString(int capacity)
    {
        string_base = new string('\0', capacity);
    }

    public int Length => count;

    public override string ToString() => string_base;

    public unsafe void Clear()
    {
        fixed (char* chars = string_base)
        {
            new Span<char>(chars, string_base.Length).Clear();
        }
        count = 0;
    }

    public void Append(string value)
    {
        foreach (char c in value) Put(c);
    }

    public void Append(int value)
    {
        int length = 0;
        uint magnitude = (uint)value;
        if (value < 0)
        {
            int_parser[length++] = '-';
            magnitude = (uint)-(long)value;
        }
        length += ToCharArray(magnitude, int_parser, length);
        for (int i = 0; i < length; i++) Put(int_parser[i]);
    }

    /// <summary>A value within 1e-5 above a whole number appends that number; others their own text.</summary>
    public void Append(float value)
    {
        double whole = Math.Floor(value);
        if (Math.Abs(whole - value) <= 1e-5)
        {
            Append((int)whole);
            return;
        }
        int length = value >= 0 ? FloatToCharArray(value, int_parser, 0) : NegativeFloat(value);
        for (int i = 0; i < length; i++) Put(int_parser[i]);
    }

    private int NegativeFloat(float value)
    {
        int_parser[0] = '-';
        return 1 + FloatToCharArray(-value, int_parser, 1);
    }

    /// <summary>Writes the decimal digits of <paramref name="value"/> at <paramref name="start"/>; returns their count.</summary>
    public static int ToCharArray(uint value, char[] buffer, int start)
    {
        if (value == 0)
        {
            buffer[start] = '0';
            return 1;
        }
        int digits = 0;
        for (uint rest = value; rest > 0; rest /= 10) digits++;
        for (int i = start + digits - 1; i >= start; i--)
        {
            buffer[i] = (char)('0' + value % 10);
            value /= 10;
        }
        return digits;
    }

    public static int FloatToCharArray(float value, char[] buffer, int start)
    {
        string text = value.ToString();
        text.CopyTo(0, buffer, start, text.Length);
        return text.Length;
    }

    private unsafe void Put(char c)
    {
        if (count >= string_base.Length) throw new ArgumentOutOfRangeException(nameof(c), "[SpeedString] capacity exceeded");
        fixed (char* chars = string_base)
        {
            chars[count++] = c;
        }
    }
}
