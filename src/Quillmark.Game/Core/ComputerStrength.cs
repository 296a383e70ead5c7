using Quillmark.Engine;
using Quillmark.Engine.Storage;

namespace Quillmark.Game.Core;

/// <summary>How strongly the computer plays. Classic, the default, searches from a random starting depth every move.</summary>
public enum ComputerStrength
{
    Classic = 0,
    Easy = 1,
    Hard = 2,
    Unbeatable = 3,
}

/// <summary>The strengths' stored value, their names and how far each looks ahead.</summary>
public static class ComputerStrengths
{
    /// <summary>The stored setting: 0 Classic (also when never stored, or any other number), 1 Easy, 2 Hard, 3 Unbeatable.</summary>
    public const string SettingKey = "computerStrength";

    private const int MaxStartingDepth = 9;

    /// <summary>Hard looks only this far ahead on one move in <see cref="HardSlipOdds"/>, which can miss a fork.</summary>
    private const int HardSlipMovesAhead = 2;

    private const int HardSlipOdds = 10;

    /// <summary>From the weakest to the strongest, as the single-player screen lists them.</summary>
    public static readonly ComputerStrength[] ByStrength = [ComputerStrength.Easy, ComputerStrength.Classic, ComputerStrength.Hard, ComputerStrength.Unbeatable];

    public static ComputerStrength Stored(SettingsStore settings) =>
        settings.GetInt(SettingKey) is var value && Enum.IsDefined((ComputerStrength)value) ? (ComputerStrength)value : ComputerStrength.Classic;

    public static void Store(SettingsStore settings, ComputerStrength strength) => settings.SetInt(SettingKey, (int)strength);

    /// <summary>The name the single-player screen shows.</summary>
    public static string DisplayName(this ComputerStrength strength) => strength switch
    {
        ComputerStrength.Easy => "Easy",
        ComputerStrength.Hard => "Hard",
        ComputerStrength.Unbeatable => "Unbeatable",
        _ => "Classic",
    };

    /// <summary>The name in lower case, as the command line takes it.</summary>
    public static string CommandName(this ComputerStrength strength) => strength.DisplayName().ToLowerInvariant();

    public static ComputerStrength? FromCommandName(string name)
    {
        foreach (var strength in ByStrength)
        {
            if (strength.CommandName() == name)
                return strength;
        }
        return null;
    }

    /// <summary>
    /// The computer's cell on <paramref name="board"/> (the computer −1, to move; <see cref="MiniMax.aiPick"/>
    /// set to −1): Classic searches with <paramref name="classic"/> from a starting depth drawn from 0 to 9,
    /// the other strengths look a number of moves ahead.
    /// </summary>
    public static int ChooseCell(this ComputerStrength strength, int[] board, MiniMax classic, RandomSource random) =>
        strength == ComputerStrength.Classic
            ? classic.GetBestPosition(-1, board, random.Range(0, MaxStartingDepth + 1)).position
            : LookAheadSearch.BestCell(board, strength.MovesAhead(random), random);

    /// <summary>
    /// How many moves ahead (its own counted) a strength other than Classic looks for this move: Easy one or
    /// two, so it takes a win in one but may miss the human's; Hard the whole game, but now and then only
    /// two; Unbeatable always the whole game.
    /// </summary>
    private static int MovesAhead(this ComputerStrength strength, RandomSource random) => strength switch
    {
        ComputerStrength.Easy => random.Range(1, 3),
        ComputerStrength.Hard => random.Range(0, HardSlipOdds) == 0 ? HardSlipMovesAhead : LookAheadSearch.WholeGame,
        ComputerStrength.Unbeatable => LookAheadSearch.WholeGame,
        _ => throw new ArgumentOutOfRangeException(nameof(strength), strength, "Classic searches from a random starting depth, not a number of moves ahead."),
    };
}
