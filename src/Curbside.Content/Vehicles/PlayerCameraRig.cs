using Curbside.Game.Cameras;
using Curbside.Platform;

namespace Curbside.Content.Vehicles;

/// <summary>The gameplay camera's follow views: near, middle and high for each job, sized to the vehicle the
/// job uses, and a blend quick enough to feel like a cut that still shows where the camera went.</summary>
public static class PlayerCameraRig
{
    public static CarCameras1 Add(SceneObject camera)
    {
        var c = camera.AddComponent<CarCameras1>();
        c.ChangeStep = 0.8f;
        c.rotationDamping = 3.5f;
        (float, float, float) car1 = (7.5f, 3.6f, -2.2f), car2 = (10.5f, 5.5f, -3.4f), car3 = (13f, 11f, -9.3f);
        c.SetJobSet("Taxi", car1, car2, car3);
        c.SetJobSet("OffRoad", car1, car2, car3);
        c.SetJobSet("Ambulace", (9f, 4.2f, -2.4f), (12f, 6.2f, -3.8f), (15f, 12f, -9.8f));
        c.SetJobSet("Tow", (10f, 4.6f, -2.6f), (13f, 6.6f, -4f), (16f, 12.5f, -10f));
        c.SetJobSet("Tow_Towed", (14f, 5.4f, -2.8f), (17f, 7.4f, -4.2f), (20f, 13.5f, -10.5f));
        c.SetJobSet("Tow_Towed_Back", (11f, 5f, -2.8f), (14f, 7f, -4.2f), (18f, 13f, -10.5f));
        c.SetJobSet("Bus", (15f, 6.5f, -3f), (19f, 8.5f, -4.6f), (23f, 15f, -11.5f));
        c.SetJobSet("Fire", (13f, 6f, -2.8f), (17f, 8f, -4.4f), (21f, 14f, -11f));
        (c.Fire_Cam0Distance, c.Fire_Cam0Height, c.Fire_Cam0PitchAngle) = (16f, 8f, -4f);
        // Without a job (free driving) the views are those of a car.
        (c.Cam1Distance, c.Cam1Height, c.Cam1PitchAngle) = car1;
        (c.Cam2Distance, c.Cam2Height, c.Cam2PitchAngle) = car2;
        (c.Cam3Distance, c.Cam3Height, c.Cam3PitchAngle) = car3;
        (c.Cam0Distance, c.Cam0Height, c.Cam0PitchAngle) = (12f, 6f, -3f);
        c.Cam0RotateSpeed = 12f;
        return c;
    }
}
