using Duovel.Model.Convos;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>A toggle of the category menu whose label is the category's title.</summary>
public class ConvosCategory : Component
{
    public Toggle? Toggle;
    public Label? Label;

    public Category? category { get; private set; }

    public void Initialize(Category category, ToggleGroup group, Action<Category> onSelect)
    {
        this.category = category;
        if (Label != null) Label.Text = category.title ?? "";
        if (Toggle == null) return;
        Toggle.SetIsOnWithoutNotify(false);
        Toggle.Group = group;
        Toggle.OnValueChanged.AddListener(on =>
        {
            if (on) onSelect(category);
        });
    }

    /// <summary>Switches the toggle on, which selects the category (again, when it was on already).</summary>
    public void Select()
    {
        if (Toggle == null || category == null) return;
        if (Toggle.IsOn) Toggle.OnValueChanged.Invoke(true);
        else Toggle.IsOn = true;
    }
}
