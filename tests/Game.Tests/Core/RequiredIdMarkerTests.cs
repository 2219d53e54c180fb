/*
 * Uses reflection to check that the public string fields ending in "ID" on the listed screen types
 * carry RequiredComponentIDAttribute, so that a new one cannot be left unmarked.
 */
using System.Reflection;
using Our.Game.Core;
using Our.Game.Screens.EditorWidgets;
using Our.Game.Screens.InfoDialog;
using Our.Game.UI.TouchControls;

namespace Our.Tests.Core;

public class RequiredIdMarkerTests
{
    public static TheoryData<Type> Screens => new()
    {
        typeof(QXGeneralInfoScreen),
        typeof(QXBlueprintComponentButton),
        typeof(QXBlueprintEditorPreviewButton),
        typeof(QXBlueprintComponentTypeButton),
        typeof(TouchScreenSS),
        typeof(TouchScreenWS),
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_id_setting_is_marked_so_the_start_up_check_sees_it(Type type)
    {
        // DeclaredOnly leaves out inherited fields, so a base class needs its own row in Screens.
        var ids = type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(f => f.FieldType == typeof(string) && f.Name.EndsWith("ID", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so this keeps a type without matching fields from
        // passing unchecked.
        Assert.NotEmpty(ids);
        Assert.All(ids, f => Assert.True(f.GetCustomAttribute<RequiredComponentIDAttribute>() is not null, $"{type.Name}.{f.Name} has no marker"));
    }
}
