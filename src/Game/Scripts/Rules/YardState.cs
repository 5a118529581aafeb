using System.Text;

/// <summary>Where every truck and carrier stands (tile index, −1 once gone), what each truck tows, which truck is selected.</summary>
public sealed record YardState(int[] TruckPos, int[] Towing, int[] CarrierPos, int Selected, int Delivered)
{
    public string Key
    {
        get
        {
            var sb = new StringBuilder(TruckPos.Length * 2 + CarrierPos.Length + 2);
            foreach (int p in TruckPos)
            {
                sb.Append((char)(p + 2));
            }

            foreach (int t in Towing)
            {
                sb.Append((char)(t + 2));
            }

            foreach (int p in CarrierPos)
            {
                sb.Append((char)(p + 2));
            }

            sb.Append((char)(Selected + 2));
            return sb.ToString();
        }
    }
}
