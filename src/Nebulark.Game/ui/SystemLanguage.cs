namespace Nebulark.Game.Ui;

/// <summary>The languages the string table has a column for.</summary>
public enum SystemLanguage
{
    Korean,
    English,
    Japanese,
    Chinese,
    Spanish,
    Portuguese,
    French,
    Italian,
    German,
    Indonesian,
}
