/*
 * Tests the content check from both sides: templates built in memory that cannot fire must be
 * reported by name, and the shipped data must yield no problems. The first test registers two
 * broken templates, adds parts that point at them to the loaded game data, and passes that same
 * object to the check. The second installs the game content and runs the shipped variant. Both
 * need the headless host, which xUnit creates anew with the class for each test and disposes
 * afterwards.
 */
using Our.Content;
using Our.Engine;
using Our.Tests.Model;
using Our.Game.Model;
using Our.Game.Robots;
using Our.Game.Robots.Weapons;
using Our.Fixtures;

namespace Our.Tests.Robots.Weapons;

public sealed class WeaponContentTests : IDisposable
{
    private readonly HeadlessHost _host = ShippedData.Host();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_check_names_weapon_templates_that_could_not_fire()
    {
        Resources.RegisterTemplate("Objects/Game/test_unarmed", root => root.AddComponent<QXRobotPart>());
        Resources.RegisterTemplate("Objects/Game/test_no_muzzle", root =>
        {
            var part = root.AddComponent<QXRobotPartWeapon>();
            var gun = new SceneObject("gun");
            gun.Transform.SetParent(root.Transform, false);
            var module = gun.AddComponent<QXWeaponPartCanon>();
            // The muzzle id is registered without a transform and no projectile is set, so this
            // single template must produce two separate problems.
            RegistryBuilder.For(gun).AddOptional<Transform>(module._MuzzleID);
            RegistryBuilder.For(root).Add<QXWeaponPart>(part._WeaponID, module);
        });
        var game = Resources.Load<GameData>("GameData")!;
        game._RobotParts.Add(ModelFixture.Part("unarmed", QXRobotPartData.ERobotPartType.Weapon, damage: 1, reload: 1));
        // The index from the end means the part just added, so the name must be set before another
        // part is appended. The name omits the Objects/Game/ folder used at registration.
        game._RobotParts[^1]._TemplateName = "test_unarmed";
        game._RobotParts.Add(ModelFixture.Part("no_muzzle", QXRobotPartData.ERobotPartType.Weapon, damage: 1, reload: 1));
        game._RobotParts[^1]._TemplateName = "test_no_muzzle";

        var problems = ContentCheck.Run(game, null, null);
        Assert.Contains("weapon \"unarmed\" has no weapon part on its template", problems);
        Assert.Contains("weapon \"no_muzzle\" has a module without muzzles (gun)", problems);
        Assert.Contains("weapon \"no_muzzle\" has a module without a projectile (gun)", problems);
    }

    [Fact]
    public void Every_shipped_weapon_template_is_armed()
    {
        GameContent.Install();
        Assert.Empty(ContentCheck.RunShipped());
        // Problems that are logged as errors instead of returned would slip past the previous
        // assertion.
        Assert.Empty(_host.LogCapture.Texts(LogLevel.Error));
        var template = Resources.Load<SceneObject>("Objects/Game/weapon_missile_epic")!;
        Assert.NotNull(template.GetComponent<QXRobotPartWeapon>());
        Assert.NotNull(Resources.Load<SceneObject>("Objects/Game/weapon_healer_normal")!.GetComponent<QXRobotPartHealer>());
    }
}
