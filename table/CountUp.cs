using System.Collections;
using System.Globalization;
using FishTable.AppState;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.Game.Table;

/// <summary>
/// Number labels that count up: one count per label (a new one, or a plain write through <see cref="Set"/>,
/// stops the running one), counted in 64 bits and ending on the exact target.
/// </summary>
public sealed class CountUps
{
    readonly Dictionary<Label, Routine> running = new();

    /// <summary>The jackpot's form: abbreviated from 100,000,000 while counting, grouped below.</summary>
    public static string Jackpot(long v) => v >= 100_000_000 ? StringUtil.abbreviateNumber(v, 2) : string.Format(CultureInfo.CurrentCulture, "{0:0,0}", v);

    /// <summary>The jackpot's last text: abbreviated from 1,000,000,000, else as the last frame showed it.</summary>
    public static string JackpotEnd(long v) => v >= 1_000_000_000 ? StringUtil.abbreviateNumber(v, 2) : Jackpot(v);

    /// <summary>A part <paramref name="t"/> (0..1) of the way from one amount to another, without overflow.</summary>
    public static long Between(long from, long to, float t)
    {
        if (!(t > 0f)) return from;
        if (t >= 1f) return to;
        Int128 span = (Int128)to - from;
        return (long)(from + span * (Int128)Math.Round(t * 1_000_000f) / 1_000_000);
    }

    /// <summary>Counts <paramref name="label"/> from one amount to another over time seconds after delay, on owner.</summary>
    public Routine? Start(Behaviour owner, Label? label, long from, long to, float time, float delay, Func<long, string> format, Func<long, string>? last = null)
    {
        if (label == null || !owner.IsAlive())
        {
            return null;
        }

        Stop(label);
        Routine r = owner.StartRoutine(Run(owner, label, from, to, time, delay, format, last ?? format));
        if (!r.IsDone)
        {
            running[label] = r;
        }

        return r;
    }

    /// <summary>Writes a label outright, ending its count.</summary>
    public void Set(Label? label, string text)
    {
        if (label == null) return;
        Stop(label);
        label.Text = text;
    }

    public void Stop(Label label)
    {
        if (running.Remove(label, out Routine? r))
        {
            r.Stop();
        }
    }

    public bool IsCounting(Label label) => running.TryGetValue(label, out Routine? r) && !r.IsDone;

    IEnumerator Run(Behaviour owner, Label label, long from, long to, float time, float delay, Func<long, string> format, Func<long, string> last)
    {
        if (delay > 0f && float.IsFinite(delay))
        {
            yield return new WaitForSeconds(delay);
        }

        float elapsed = 0f;
        while (time > 0f && float.IsFinite(time) && label.IsAlive())
        {
            float t = Math.Min(1f, elapsed / time);
            long v = Between(from, to, t);
            label.Text = format(v);
            if (v == to || t >= 1f)
            {
                break;
            }

            yield return null;
            elapsed += owner.Time.DeltaTime;
        }

        if (label.IsAlive())
        {
            label.Text = last(to);
        }
    }
}
