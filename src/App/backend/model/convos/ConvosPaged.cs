namespace Duovel.Model.Convos;

// These paged records leave items none when an answer has none.

public class Categories : Paged
{
    public List<Category>? items;
}

public class Starters : Paged
{
    public List<Starter>? items;
}

public class Convos : Paged
{
    public List<Convo>? items;
}

public class Answers : Paged
{
    public List<Answer>? items;
}
