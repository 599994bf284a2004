/// <summary>Answer of "/api/profile/get" and "/api/profile/update".</summary>
public sealed class UserInfoData : ApiEnvelope
{
    public Data? data;

    public sealed class Data
    {
        /// <summary>Seconds of exercise in all.</summary>
        public int totalDuration;

        /// <summary>Thousandths of a kilocalorie in all.</summary>
        public int totalCalories;

        public User? user;
    }
}
