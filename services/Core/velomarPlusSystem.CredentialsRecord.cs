// Credentials: the sign-in record the maker's apps share. Member order is the stored JSON's.
namespace Services;

public partial class velomarPlusSystem
{
    public class Credentials
    {
        /// The signed-in address; empty marks a logout.
        public string username { get; set; } = "";
        /// The password, encrypted; for a logout the encryption of the empty string.
        public string password { get; set; } = "";
        /// When the record was written (UTC); only ever compared for equality.
        public string timestamp { get; set; } = "";
    }
}
