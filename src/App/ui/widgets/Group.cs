using Duovel.Model;
using Toolkit;

namespace Duovel;

/// <summary>One section of the launchpad list: its heading, colours, filter note and the game states it lists.</summary>
public sealed class Group
{
    public string TitleTerm = "";
    public string NoteTerm = "";
    public Color Heading = Color.White;
    public Color Panel = Color.White;
    public FilterState Filter;
    public List<GameState> States = new();
}
