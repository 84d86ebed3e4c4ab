namespace Dravok.Game;

/// <summary>A shooter's attribute record, set on the scene object.</summary>
public class CharacterAttribute { }
