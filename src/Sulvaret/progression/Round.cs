namespace Sulvaret.Progression;

/// <summary>Rounds of the public tournament, by the number of opponents beaten in the current run.</summary>
public enum Round { Round_32 = 0, Round_16 = 1, Quarterfinal = 2, Semifinal = 3, Final = 4, Champion = 5 }
